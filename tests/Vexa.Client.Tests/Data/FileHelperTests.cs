/*
 * Exercises FileManager's copying, clearing and deleting on real files, and the parsing, ordering
 * and stepping of GameVersion. Each test case gets its own temporary folder and log capture, and
 * Put fills the folder with files. Failed copies are observed through the log, as they do not
 * throw.
 */
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Tests.Data;

public sealed class FileHelperTests : IDisposable
{
    private readonly string _root = TestPaths.NewTempFolder();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string Put(string relative, string text)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Files_copy_as_bytes_and_as_text_and_a_failed_copy_is_logged()
    {
        // The é takes two bytes in UTF-8, so the copies are tried on more than plain ASCII.
        var source = Put("a.bin", "héllo");

        FileManager.BinaryCopyFile(source, Path.Combine(_root, "b.bin"));
        FileManager.StringCopyFile(source, Path.Combine(_root, "c.txt"));
        // The source does not exist; the call returns normally and leaves only the error line
        // checked below.
        FileManager.BinaryCopyFile(Path.Combine(_root, "missing"), Path.Combine(_root, "d.bin"));

        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Path.Combine(_root, "b.bin")));
        Assert.Equal("héllo", File.ReadAllText(Path.Combine(_root, "c.txt")));
        Assert.True(_log.Has(LogLevel.Error, "Copy file error: "));
    }

    [Fact]
    public void Clearing_a_path_keeps_the_listed_name_parts_and_can_go_into_sub_folders()
    {
        Put("x/a.keep.ab", "1");
        Put("x/b.drop.ab", "2");
        Put("x/sub/c.drop.ab", "3");
        Put("x/sub/d.keep.ab", "4");

        // "keep" matches as a part of the file name, so a.keep.ab stays and b.drop.ab goes, in the
        // sub-folder as well.
        FileManager.ClearPath(Path.Combine(_root, "x"), subFolders: true, keep: ["keep"]);

        // Sorted because the order in which files are listed is not guaranteed.
        var left = Directory.GetFiles(Path.Combine(_root, "x"), "*", SearchOption.AllDirectories).Select(Path.GetFileName).Order();
        Assert.Equal(["a.keep.ab", "d.keep.ab"], left);
        Assert.True(_log.Has(LogLevel.Info, "Clear path: " + Path.Combine(_root, "x")));
    }

    [Fact]
    public void A_folder_is_copied_whole_and_emptied_with_read_only_files()
    {
        Put("src/a.txt", "a");
        var readOnly = Put("src/deep/b.txt", "b");
        // Windows refuses to delete a read-only file until the attribute is cleared, so
        // DeleteFolder has to cope with that.
        File.SetAttributes(readOnly, FileAttributes.ReadOnly);

        FileManager.CopyDirectory(Path.Combine(_root, "src"), Path.Combine(_root, "dst"));
        Assert.Equal("b", File.ReadAllText(Path.Combine(_root, "dst/deep/b.txt")));

        FileManager.DeleteFolder(Path.Combine(_root, "src"));
        // The folder itself stays; only its contents go.
        Assert.True(Directory.Exists(Path.Combine(_root, "src")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(_root, "src")));
    }

    /// <summary>
    /// The value is major × 5000 + middle × 500 + last, so 1.2.3 gives 5000 + 1000 + 3 = 6003. Text
    /// without three numeric parts falls back to 1.0.0, which is 5000.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3", 6003)]
    [InlineData("2.0.0", "2.0.0", 10000)]
    [InlineData("1.2", "1.0.0", 5000)]
    [InlineData("a.b.c", "1.0.0", 5000)]
    [InlineData("", "1.0.0", 5000)]
    public void Versions_read_from_text_and_order_by_their_steps(string text, string shown, long value)
    {
        var v = GameVersion.Parse(text);

        Assert.Equal(shown, v.ToString());
        Assert.Equal(value, v.Value);
    }

    /// <summary>
    /// 1.9.499 is worth 5000 + 4500 + 499 = 9999, and one step up gives 10000, which is 2.0.0.
    /// Stepping down from 0.0.0 stays there.
    /// </summary>
    [Theory]
    [InlineData("1.2.499", true, "1.3.0")]
    [InlineData("1.9.499", true, "2.0.0")]
    [InlineData("2.0.0", false, "1.9.499")]
    [InlineData("1.3.0", false, "1.2.499")]
    [InlineData("0.0.0", false, "0.0.0")]
    public void Steps_carry_at_500_bundles_and_10_assistants(string start, bool up, string expected)
    {
        var v = GameVersion.Parse(start);

        if (up)
        {
            v.Increase();
        }
        else
        {
            v.Decrease();
        }

        Assert.Equal(expected, v.ToString());
        // The start is parsed again because v was changed in place. Going down allows equality for
        // the case of 0.0.0.
        Assert.True(up ? v.CompareTo(GameVersion.Parse(start)) > 0 : v.CompareTo(GameVersion.Parse(start)) <= 0);
    }

    [Fact]
    public void A_version_file_is_read_and_a_missing_one_gives_the_default()
    {
        // The newline at the end of the file does not spoil the last number.
        Assert.Equal("3.1.7", GameVersion.FromFile(Put("v.txt", "3.1.7\n")).ToString());
        Assert.Equal("1.0.0", GameVersion.FromFile(Path.Combine(_root, "none.txt")).ToString());
    }
}
