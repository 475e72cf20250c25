/*
 * Checks how the static CustomPrefs table is loaded from and saved to a JSON file. Init reads the
 * file once, setters and DeleteKey change only the table, and Save writes it out. As the table is
 * shared by the whole process, it is reset to a file in a fresh folder before each test and again
 * afterwards. ResetForTests followed by Init plays the part of a restart.
 */
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Tests.Data;

public sealed class CustomPrefsTests : IDisposable
{
    private readonly string _folder = TestPaths.NewTempFolder();

    public CustomPrefsTests()
    {
        Log.ConsoleMuted = true;
        CustomPrefs.ResetForTests(PrefsFile);
    }

    private string PrefsFile => Path.Combine(_folder, "custom_prefs.json");

    public void Dispose()
    {
        CustomPrefs.ResetForTests(PrefsFile);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The cases are valid JSON that is not an object, malformed JSON and an empty file; they are
    /// all treated alike.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("42")]
    [InlineData("{broken")]
    [InlineData("")]
    public void ADamagedFileLoadsEmptyAndIsRewrittenAsAnEmptyObject(string content)
    {
        File.WriteAllText(PrefsFile, content);
        CustomPrefs.Init();
        Assert.True(CustomPrefs.IsInitialized);
        Assert.Empty(CustomPrefs.Values);
        // Init itself has rewritten the file, as no Save was called.
        Assert.Equal("{}", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void AMissingFileIsNotCreatedUntilTheFirstSave()
    {
        CustomPrefs.Init();
        Assert.False(File.Exists(PrefsFile));
        CustomPrefs.SetString("a", "1");
        // Setting a value only changes the table in memory.
        Assert.False(File.Exists(PrefsFile));
        CustomPrefs.Save();
        Assert.True(File.Exists(PrefsFile));
    }

    [Fact]
    public void RoundTripAndTypedReads()
    {
        // The stored types differ from the types read: "n" is a number read as text, and "f" is
        // text read as a float.
        File.WriteAllText(PrefsFile, """{"n":12,"s":"x","f":"0.5"}""");
        CustomPrefs.Init();
        Assert.Equal("12", CustomPrefs.GetString("n", "d"));
        Assert.Equal("x", CustomPrefs.GetString("s", "d"));
        Assert.Equal("d", CustomPrefs.GetString("missing", "d"));
        Assert.Equal(0.5f, CustomPrefs.GetFloat("f"));
        Assert.Equal(12, CustomPrefs.GetInt("n"));

        CustomPrefs.SetString("md5_lua_main.ab", "900150983cd24fb0d6963f7d28e17f72");
        CustomPrefs.SetInt("count", 3);
        CustomPrefs.DeleteKey("s");
        CustomPrefs.Save();

        // Drops the table, so the reads below can only succeed from what Save wrote.
        CustomPrefs.ResetForTests(PrefsFile);
        CustomPrefs.Init();
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", CustomPrefs.GetString("md5_lua_main.ab"));
        Assert.Equal(3, CustomPrefs.GetInt("count"));
        Assert.Equal("none", CustomPrefs.GetString("s", "none"));
    }

    [Fact]
    public void InitRunsOnce()
    {
        CustomPrefs.Init();
        File.WriteAllText(PrefsFile, """{"late":"1"}""");
        CustomPrefs.Init();
        // The file appeared after the first Init, and the second one does not read it, so the
        // default comes back.
        Assert.Equal(string.Empty, CustomPrefs.GetString("late"));
    }

    [Fact]
    public void SaveReplacesTheFileWholeAndLeavesNoTemporaryFiles()
    {
        CustomPrefs.Init();
        // The long value makes the first file far larger than the "{}" that follows, so any
        // leftover bytes would show.
        CustomPrefs.SetString("k", new string('v', 10000));
        CustomPrefs.Save();
        CustomPrefs.DeleteAll();
        // DeleteAll writes the file by itself; no Save is needed.
        Assert.Equal("{}", File.ReadAllText(PrefsFile));
        Assert.Equal(new[] { "custom_prefs.json" }, Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailedSaveKeepsTheOldFileAndTheTable()
    {
        CustomPrefs.Init();
        CustomPrefs.SetString("k", "1");
        CustomPrefs.Save();

        // A folder in the way of the rename makes the save fail after the temporary file was written.
        var blocked = Path.Combine(_folder, "sub", "custom_prefs.json");
        Directory.CreateDirectory(blocked);
        CustomPrefs.ResetForTests(blocked);
        CustomPrefs.SetString("k", "2");
        using var log = new LogCapture();
        CustomPrefs.Save();
        // The failure is logged and not thrown, so callers of Save are not interrupted.
        Assert.True(log.Has(LogLevel.Error, "Prefs save error"));
        Assert.Equal("2", CustomPrefs.GetString("k"));
        // The temporary file has been removed. The blocking folder is not listed, because GetFiles
        // returns files only.
        Assert.Empty(Directory.GetFiles(Path.Combine(_folder, "sub")));
        Assert.Equal("""{"k":"1"}""", File.ReadAllText(PrefsFile));
    }
}
