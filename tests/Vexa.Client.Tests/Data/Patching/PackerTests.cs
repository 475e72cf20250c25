/*
 * Checks what PatchPacker.Build writes from a small content folder: the package, and one server
 * folder each for the given version and the next. The constructor lays down the content, the tests
 * build into subfolders of the same temporary folder, and Digests and List turn the results into
 * dictionaries for comparison. Besides the file differences between the two versions, the tests
 * cover the signing of the file lists, with either the stored development key or a key handed in.
 */
using Vexa.Client.Data;
using Vexa.Pack.PatchSteps;

namespace Vexa.Client.Tests.Data.Patching;

[Collection("Patching")]
public sealed class PackerTests : IDisposable
{
    private readonly TempDir _dir = new();

    public PackerTests()
    {
        var content = _dir.Sub("content");
        Directory.CreateDirectory(Path.Combine(content, "lua"));
        File.WriteAllText(Path.Combine(content, "config.txt"), "[appsetting]\n");
        File.WriteAllText(Path.Combine(content, "lua", "a.lua"), "a");
        File.WriteAllText(Path.Combine(content, "lua", "z.lua"), "z");
        File.WriteAllText(Path.Combine(content, "hero.ab"), new string('h', 1000));
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Keys are relative to the root, so trees built in different folders can be compared by name
    /// and content.
    /// </summary>
    private static Dictionary<string, string> Digests(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), PatchFiles.Md5OfFile);

    /// <summary>
    /// An unreadable line throws, and so does a path listed twice, because ToDictionary refuses
    /// duplicate keys. Either one fails the test that asked for the list.
    /// </summary>
    private static Dictionary<string, FileListLine> List(string folder) =>
        File.ReadAllText(Path.Combine(folder, "files.txt")).Split('\n').Where(l => l.Length > 0)
            .Select(l => FileListLine.TryParse(l, out var e) ? e : throw new InvalidDataException(l))
            .ToDictionary(e => e.Path);

    [Fact]
    public void Output_is_deterministic_but_for_the_list_signatures()
    {
        PatchPacker.Build(_dir.Sub("content"), _dir.Sub("a"), 3);
        PatchPacker.Build(_dir.Sub("content"), _dir.Sub("b"), 3);
        // ECDSA signing uses a random number, so signing the same list twice gives different
        // bytes. Those files are dropped before the comparison.
        static Dictionary<string, string> Unsigned(Dictionary<string, string> d) =>
            d.Where(p => !p.Key.EndsWith(ListSignature.SignatureFile, StringComparison.Ordinal)).ToDictionary();
        Assert.Equal(Unsigned(Digests(_dir.Sub("a"))), Unsigned(Digests(_dir.Sub("b"))));
    }

    [Fact]
    public void Each_server_list_is_signed_with_the_reused_development_key_the_package_ships()
    {
        var first = PatchPacker.Build(_dir.Sub("content"), _dir.Sub("out"), 3);
        var key = File.ReadAllText(Path.Combine(first.PackagedDir, ListSignature.PublicKeyFile));
        // Both output folders share a parent, and the development key is kept in a keys folder
        // there, so the second build finds the key of the first.
        var second = PatchPacker.Build(_dir.Sub("content"), _dir.Sub("out2"), 3);
        Assert.Equal(key, File.ReadAllText(Path.Combine(second.PackagedDir, ListSignature.PublicKeyFile)));
        Assert.True(File.Exists(Path.Combine(_dir.Path, "keys", ListSigner.DevKeyFile)));
        Assert.DoesNotContain("PRIVATE", key, StringComparison.Ordinal);
        // Building version 3 also writes version 4, and each folder carries its own list and
        // signature.
        foreach (var version in new[] { 3L, 4L })
        {
            var folder = first.ServerFolder(version);
            var list = File.ReadAllBytes(Path.Combine(folder, "files.txt"));
            var signature = File.ReadAllText(Path.Combine(folder, ListSignature.SignatureFile));
            Assert.True(ListSignature.Verify(list, signature, key, out var reason), reason);
            // The signature is made over the finished list, so the list cannot contain an entry
            // for it.
            Assert.DoesNotContain(ListSignature.SignatureFile, File.ReadAllText(Path.Combine(folder, "files.txt")), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_given_signing_key_signs_and_a_key_of_another_curve_is_refused()
    {
        using var own = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        File.WriteAllText(_dir.Sub("own.pem"), own.ExportPkcs8PrivateKeyPem());
        using (var signer = ListSigner.Load(_dir.Sub("own.pem")))
        {
            var layout = PatchPacker.Build(_dir.Sub("content"), _dir.Sub("out"), 3, signer: signer);
            // The exported PEM text has no final line break, whereas the shipped key file ends
            // with one.
            Assert.Equal(own.ExportSubjectPublicKeyInfoPem() + "\n", File.ReadAllText(Path.Combine(layout.PackagedDir, ListSignature.PublicKeyFile)));
        }

        // With a signer handed in, the build must not create a development key on the side.
        Assert.False(Directory.Exists(Path.Combine(_dir.Path, "keys")));
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        File.WriteAllText(_dir.Sub("p384.pem"), other.ExportPkcs8PrivateKeyPem());
        // The key file is well formed and only its curve differs, so the refusal comes from the
        // curve check.
        Assert.Throws<Vexa.Pack.PackException>(() => ListSigner.Load(_dir.Sub("p384.pem")));
    }

    [Fact]
    public void The_next_version_changes_adds_and_removes_files_and_lists_what_it_serves()
    {
        var layout = PatchPacker.Build(_dir.Sub("content"), _dir.Sub("out"), 3);
        var current = List(layout.ServerFolder(3));
        var next = List(layout.ServerFolder(4));
        // Version 4 alters hero.ab, leaves a.lua alone, drops z.lua and gains new_4.bytes, so
        // change, no change, removal and addition are each seen once.
        Assert.NotEqual(current["hero.ab"].Md5, next["hero.ab"].Md5);
        Assert.Equal(current["lua/a.lua"].Md5, next["lua/a.lua"].Md5);
        Assert.Contains("lua/z.lua", current.Keys);
        Assert.DoesNotContain("lua/z.lua", next.Keys);
        Assert.Contains("added/new_4.bytes", next.Keys);
        // The content folder has no packs folder, so this entry is one that the build adds itself.
        Assert.Equal(FileListLine.BackgroundPack, next["packs/0/pack_a.bytes"].AssetType);

        // Bundles are served as one zstd frame whose content is what the list's digest names.
        var served = File.ReadAllBytes(Path.Combine(layout.ServerFolder(4), "hero.ab"));
        // The size counts the bytes as served, still compressed, while the digest is taken after
        // unwrapping. Comparing a download's digest before unwrapping it would fail.
        Assert.Equal(served.Length, next["hero.ab"].Size);
        Assert.Equal(next["hero.ab"].Md5, PatchFiles.Md5Hex(PatchFiles.Unwrap(served)));

        var packList = File.ReadAllText(Path.Combine(layout.PackagedDir, "packlist.txt"));
        // The package carries the scripts together as lua.bin and the bundle under its own name.
        // Background packs stay out of its list.
        Assert.Contains("lua.bin|", packList, StringComparison.Ordinal);
        Assert.Contains("hero.ab|", packList, StringComparison.Ordinal);
        Assert.DoesNotContain("packs/", packList, StringComparison.Ordinal);
        Assert.Equal("0", File.ReadAllText(Path.Combine(layout.PackagedDir, "split.txt")));
    }
}
