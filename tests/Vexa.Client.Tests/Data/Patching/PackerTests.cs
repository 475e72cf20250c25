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

    private static Dictionary<string, string> Digests(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), PatchFiles.Md5OfFile);

    private static Dictionary<string, FileListLine> List(string folder) =>
        File.ReadAllText(Path.Combine(folder, "files.txt")).Split('\n').Where(l => l.Length > 0)
            .Select(l => FileListLine.TryParse(l, out var e) ? e : throw new InvalidDataException(l))
            .ToDictionary(e => e.Path);

    [Fact]
    public void Output_is_deterministic()
    {
        PatchPacker.Build(_dir.Sub("content"), _dir.Sub("a"), 3);
        PatchPacker.Build(_dir.Sub("content"), _dir.Sub("b"), 3);
        Assert.Equal(Digests(_dir.Sub("a")), Digests(_dir.Sub("b")));
    }

    [Fact]
    public void The_next_version_changes_adds_and_removes_files_and_lists_what_it_serves()
    {
        var layout = PatchPacker.Build(_dir.Sub("content"), _dir.Sub("out"), 3);
        var current = List(layout.ServerFolder(3));
        var next = List(layout.ServerFolder(4));
        Assert.NotEqual(current["hero.ab"].Md5, next["hero.ab"].Md5);
        Assert.Equal(current["lua/a.lua"].Md5, next["lua/a.lua"].Md5);
        Assert.Contains("lua/z.lua", current.Keys);
        Assert.DoesNotContain("lua/z.lua", next.Keys);
        Assert.Contains("added/new_4.bytes", next.Keys);
        Assert.Equal(FileListLine.BackgroundPack, next["packs/0/pack_a.bytes"].AssetType);

        // Bundles are served as one zstd frame whose content is what the list's digest names.
        var served = File.ReadAllBytes(Path.Combine(layout.ServerFolder(4), "hero.ab"));
        Assert.Equal(served.Length, next["hero.ab"].Size);
        Assert.Equal(next["hero.ab"].Md5, PatchFiles.Md5Hex(PatchFiles.Unwrap(served)));

        var packList = File.ReadAllText(Path.Combine(layout.PackagedDir, "packlist.txt"));
        Assert.Contains("lua.bin|", packList, StringComparison.Ordinal);
        Assert.Contains("hero.ab|", packList, StringComparison.Ordinal);
        Assert.DoesNotContain("packs/", packList, StringComparison.Ordinal);
        Assert.Equal("0", File.ReadAllText(Path.Combine(layout.PackagedDir, "split.txt")));
    }
}
