/*
 * Checks the copy of packaged resources into the game's data folder, done by
 * OnCopyBundleResourcesToGamePath. The source holds one file for each case: missing in the target,
 * identical, different, and of a kind that is not copied. The returned list, the files on disk and
 * the recorded digests must all agree.
 */
using Vexa.Client.Data;

namespace Vexa.Client.Tests.Data.Patching;

public sealed class DesktopCopyTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private void Put(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Packaged_files_of_the_listed_kinds_are_copied_when_missing_or_different_and_recorded()
    {
        var source = _dir.Sub("AssetBundle/Android");
        Put(Path.Combine(source, "a.ab"), "bundle");
        Put(Path.Combine(source, "lua/sub/b.txt"), "same");
        Put(Path.Combine(source, "c.conf"), "new");
        Put(Path.Combine(source, "d.png"), "not copied");
        Put(_dir.Sub("data/lua/sub/b.txt"), "same");
        Put(_dir.Sub("data/c.conf"), "old");
        var records = new MemoryRecords();
        var game = new GamePatch(new PatchEnvironment(new FakeHost(_dir.Sub("data") + "/", _dir.Sub("pkg")), new FakeUi(), records));

        var copied = game.Ctrl.OnCopyBundleResourcesToGamePath(source);

        Assert.Equal(["a.ab", "c.conf"], copied.Select(c => c.path));
        Assert.Equal("bundle", File.ReadAllText(_dir.Sub("data/a.ab")));
        Assert.Equal("new", File.ReadAllText(_dir.Sub("data/c.conf")));
        Assert.False(File.Exists(_dir.Sub("data/d.png")));
        Assert.Equal(PatchFiles.Md5Hex("new"u8.ToArray()), records.Values["c.conf_md5"]);
        // localMd5 is the digest of the file that was replaced, "old", while the record above
        // holds that of the new content.
        Assert.Equal(PatchFiles.Md5Hex("old"u8.ToArray()), copied[1].localMd5);
        Assert.False(records.Values.ContainsKey("lua/sub/b.txt_md5"));
        // Two files were copied, but the records are saved just once for the whole run.
        Assert.Equal(1, records.Saves);
    }
}
