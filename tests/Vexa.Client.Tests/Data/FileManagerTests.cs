/*
 * Checks that FileManager writes text and reads it back, and that a failed write is only logged
 * while reading a missing file throws.
 */
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Tests.Data;

public sealed class FileManagerTests
{
    [Fact]
    public void WriteAndReadText()
    {
        // The "sub" folder does not exist yet, so WriteFile has to create it.
        var path = Path.Combine(TestPaths.NewTempFolder(), "sub", "config.txt");
        Assert.False(FileManager.FileExist(path));
        FileManager.WriteFile(path, "[s]\nk=学\n");
        Assert.True(FileManager.FileExist(path));
        Assert.Equal("[s]\nk=学\n", FileManager.ReadFileString(path));
        Assert.Throws<FileNotFoundException>(() => FileManager.ReadFileString(path + ".none"));
    }

    [Fact]
    public void AFailedWriteIsLoggedNotThrown()
    {
        var folder = TestPaths.NewTempFolder();
        var blocked = Path.Combine(folder, "dir");
        // A folder occupies the target path, so opening it as a file must fail.
        Directory.CreateDirectory(blocked);
        using var log = new LogCapture();
        FileManager.WriteFile(blocked, "x");
        Assert.True(log.Has(LogLevel.Error, "Write file error: "));
    }
}
