/*
 * Checks that a bundle built by BundleWriter can be read back by Bundle, and that damaged or cut
 * bytes end in the expected exception type. Sample builds the bundle that most tests start from,
 * and they then read it plain, pack it with BundleCompression, cut it short or overwrite chosen
 * bytes. Asset and scene tests also need a TestEngine, created before the bundle so that it is
 * disposed after it. The file-loading test polls through SpinUntilDone, which runs engine frames
 * while the loads finish.
 */
using System.Buffers.Binary;
using System.Text;
using Vexa.Engine;
using Vexa.Engine.Bundles;

namespace Vexa.Engine.Tests;

public sealed class BundleTests
{
    private static byte[] Sample()
    {
        var w = new BundleWriter();
        w.Add("assets/res/ui/Panel.prefab", BundleEntryType.Template, """
            { "objects": [ { "name": "Panel", "children": [ { "name": "Label" } ] } ] }
            """);
        w.Add("assets/res/config/Hello.txt", BundleEntryType.Text, "héllo");
        w.Add("assets/res/pics/dot.png", BundleEntryType.Texture, new byte[] { 1, 2, 3 });
        w.Add("scenes/Lobby.scene", BundleEntryType.Scene, """{ "objects": [ { "name": "lobbyRoot" } ] }""");
        // The repeated shared.ab must collapse into one dependency, and the names come back
        // sorted, so readers see font.ab and then shared.ab.
        w.AddDependency("shared.ab");
        w.AddDependency("font.ab");
        w.AddDependency("shared.ab");
        return w.ToArray();
    }

    [Fact]
    public void RoundTripKeepsEntriesDependenciesAndBytes()
    {
        using var bundle = Bundle.FromBytes(Sample(), "ui.ab");
        Assert.Equal(BundleFormat.CurrentVersion, bundle.Version);
        Assert.Equal(new[] { "font.ab", "shared.ab" }, bundle.Dependencies);
        Assert.Equal(4, bundle.Entries.Count);
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.ReadBytes("assets/res/pics/dot.png"));
        Assert.Equal("héllo", bundle.ReadText("ASSETS/RES/CONFIG/hello.TXT"));
        // An entry is also found by its file name without folder or extension, ignoring case:
        // "panel" matches assets/res/ui/Panel.prefab.
        Assert.True(bundle.TryGetEntry("panel", out var entry));
        Assert.Equal(BundleEntryType.Template, entry.Type);
        Assert.Null(bundle.ReadBytes("missing"));
    }

    [Fact]
    public void WriterOutputDependsOnlyOnContents()
    {
        // Both writers get the same contents in a different order, so equal bytes mean the call
        // order leaves no trace in the output.
        var a = new BundleWriter();
        a.Add("b", BundleEntryType.Text, "2");
        a.Add("a", BundleEntryType.Text, "1");
        a.AddDependency("y");
        a.AddDependency("x");
        var b = new BundleWriter();
        b.AddDependency("x");
        b.Add("a", BundleEntryType.Text, "1");
        b.AddDependency("y");
        b.Add("b", BundleEntryType.Text, "2");
        Assert.Equal(a.ToArray(), b.ToArray());
        Assert.Equal(Sample(), Sample());
    }

    [Fact]
    public void NamesAreUniqueRegardlessOfCase()
    {
        var w = new BundleWriter();
        w.Add("Icon.png", BundleEntryType.Texture, new byte[1]);
        Assert.Throws<ArgumentException>(() => w.Add("icon.PNG", BundleEntryType.Texture, new byte[1]));
    }

    [Fact]
    public void AssetsAndScenesComeOutOfTheBundle()
    {
        using var engine = new TestEngine();
        using var bundle = Bundle.FromBytes(Sample(), "ui.ab");
        var template = bundle.LoadAsset<ObjectTemplate>("assets/res/ui/panel.prefab")!;
        // The full path and the short name must lead to the same loaded object, not to two copies.
        Assert.Same(template, bundle.LoadAsset<ObjectTemplate>("Panel"));
        Assert.Equal("Panel(Clone)", EngineObject.Instantiate(template).Name);
        Assert.Equal("héllo", bundle.LoadAsset<TextAsset>("Hello")!.Text);
        Assert.Equal("png", bundle.LoadAsset<BinaryAsset>("dot")!.Kind);
        // The entry exists but holds text, so asking for it as a template gives null instead of an
        // exception.
        Assert.Null(bundle.LoadAsset<ObjectTemplate>("Hello"));

        var source = new BundleSceneSource();
        source.Add(bundle);
        SceneManager.Sources.Add(source);
        Assert.NotNull(SceneManager.LoadScene("Lobby"));
        engine.Host.RunFrames(1);
        Assert.NotNull(SceneObject.Find("lobbyRoot"));
    }

    [Fact]
    public void ServerCopyIsOneZstdFrame()
    {
        var plain = Sample();
        var packed = BundleCompression.Compress(plain);
        Assert.True(BundleCompression.IsZstdFrame(packed));
        Assert.Equal(plain, BundleCompression.Decompress(packed));
        using var bundle = Bundle.FromBytes(packed, "ui.ab");
        Assert.Equal(4, bundle.Entries.Count);
        // The limit of 10 bytes is below the size of the unpacked sample, so unpacking must stop
        // with an error.
        Assert.Throws<InvalidDataException>(() => BundleCompression.Decompress(packed, maxBytes: 10));
        // Damage goes into a copy because the bundle opened above came from the packed array.
        var broken = (byte[])packed.Clone();
        broken[^3] ^= 0xFF;
        // The lambda opens and reads, so the error may come from either step as long as it is a
        // BundleFormatException.
        Assert.Throws<BundleFormatException>(() => Bundle.FromBytes(broken, "ui.ab").ReadBytes("Hello"));
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.9)]
    public void TruncatedServerCopyIsAFormatError(double keep)
    {
        var packed = BundleCompression.Compress(Sample());
        // The cast rounds down, so 0.5 of a 201-byte frame would keep 100 bytes. Assert.Throws
        // wants the exact type, so the same damage must surface as InvalidDataException from the
        // decompressor and as BundleFormatException from the bundle.
        var cut = packed[..(int)(packed.Length * keep)];
        Assert.Throws<InvalidDataException>(() => BundleCompression.Decompress(cut));
        Assert.Throws<BundleFormatException>(() => Bundle.FromBytes(cut, "cut.ab"));
    }

    [Fact]
    public void FrameWithoutADeclaredSizeStillHonoursTheLimit()
    {
        var data = new byte[200_000];
        using var buffer = new MemoryStream();
        // Disposing the compression stream writes the end of the frame, so this block has to close
        // before the buffer is copied out.
        using (var writer = new ZstdSharp.CompressionStream(buffer, 3, leaveOpen: true))
        {
            writer.Write(data);
        }

        var frame = buffer.ToArray();
        Assert.Equal(data, BundleCompression.Decompress(frame));
        // With no size to check up front, the limit has to act on the unpacked bytes: 200,000 of
        // them against 1,000 allowed.
        Assert.Throws<InvalidDataException>(() => BundleCompression.Decompress(frame, maxBytes: 1000));
    }

    [Fact]
    public void EveryTruncationIsAFormatError()
    {
        var data = Sample();
        // Lengths run from 0 to one byte short of the whole, since the full length is valid.
        // Entries are read as well, because a cut may show only in their data. If nothing throws,
        // ex is null and the type check fails.
        for (var length = 0; length < data.Length; length++)
        {
            var cut = data[..length];
            var ex = Record.Exception(() =>
            {
                using var b = Bundle.FromBytes(cut, "cut.ab");
                foreach (var e in b.Entries)
                {
                    b.ReadBytes(e);
                }
            });
            Assert.IsType<BundleFormatException>(ex);
        }
    }

    /// <summary>
    /// Each change is made in place, which is fine because Sample returns a new array on every
    /// call. The offsets follow the header: version at 4, dependency count at 8, entry count at 12,
    /// and the first name's length at 16.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Corruptions => new()
    {
        { "bad magic", d => { d[0] = (byte)'X'; return d; } },
        { "newer version", d => { BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(4), 2); return d; } },
        { "huge entry count", d => { BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(12), uint.MaxValue); return d; } },
        { "huge dependency count", d => { BinaryPrimitives.WriteUInt32LittleEndian(d.AsSpan(8), 70_000); return d; } },
        { "zero-length name", d => { BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(16), 0); return d; } },
        { "entry past the end", CorruptFirstEntryLength },
        { "not a bundle", _ => Encoding.UTF8.GetBytes("<html>404</html> and some more text here") },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void CorruptBundlesGiveAClearError(string what, Func<byte[], byte[]> corrupt)
    {
        // Opening alone must reject the bytes, without an entry being read, and the message must
        // carry the bundle name passed in.
        var ex = Assert.Throws<BundleFormatException>(() => Bundle.FromBytes(corrupt(Sample()), "bad.ab"));
        Assert.Contains("bad.ab", ex.Message);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void BundleFileOpensAsynchronously()
    {
        using var engine = new TestEngine();
        var folder = Directory.CreateTempSubdirectory("vexa-ab-");
        try
        {
            var good = Path.Combine(folder.FullName, "ui.ab");
            File.WriteAllBytes(good, BundleCompression.Compress(Sample()));
            var bad = Path.Combine(folder.FullName, "bad.ab");
            File.WriteAllBytes(bad, new byte[] { 1, 2, 3 });

            var ok = BundleLoadOperation.LoadFromFileAsync(good);
            var failed = BundleLoadOperation.LoadFromFileAsync(bad);
            Assert.True(SpinUntilDone(engine, ok, failed));
            Assert.NotNull(ok.Bundle);
            Assert.Equal("ui.ab", ok.Bundle!.Name);
            ok.Bundle.Dispose();
            // A failed load still completes: it leaves Bundle null and reports through Error
            // rather than by throwing.
            Assert.Null(failed.Bundle);
            Assert.NotNull(failed.Error);
        }
        finally
        {
            folder.Delete(true);
        }
    }

    /// <summary>
    /// Alternates a 5 ms sleep with one engine frame until both operations are done or 5 seconds
    /// pass. The state is read again at the end, so a timeout returns false and fails the caller's
    /// assertion.
    /// </summary>
    private static bool SpinUntilDone(TestEngine engine, AsyncOperation a, AsyncOperation b)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < deadline && !(a.IsDone && b.IsDone))
        {
            Thread.Sleep(5);
            engine.Host.RunFrames(1);
        }

        return a.IsDone && b.IsDone;
    }

    private static byte[] CorruptFirstEntryLength(byte[] d)
    {
        // Skip the fixed header and the two dependency names to reach the first entry's length field.
        var pos = BundleFormat.FixedHeaderSize;
        // Each name is a 16-bit length followed by its bytes: font.ab takes 2 + 7 and shared.ab 2
        // + 9, so the loop moves 20 bytes on.
        for (var i = 0; i < 2; i++)
        {
            pos += 2 + BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pos));
        }

        pos += 2 + BinaryPrimitives.ReadUInt16LittleEndian(d.AsSpan(pos));
        // After the entry's own name, its 64-bit length lies 9 bytes further on. One million is
        // far more than the sample holds, so the entry runs past the end.
        BinaryPrimitives.WriteUInt64LittleEndian(d.AsSpan(pos + 9), 1_000_000);
        return d;
    }
}
