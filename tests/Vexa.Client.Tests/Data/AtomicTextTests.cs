/*
 * Checks that AtomicText writes plain UTF-8, creates missing folders and replaces an existing
 * file, and that its disk-full test tells lack of space from other failures.
 */
using Vexa.Client.Data;

namespace Vexa.Client.Tests.Data;

public sealed class AtomicTextTests
{
    [Fact]
    public void WritesUtf8WithoutBomAndCreatesTheFolder()
    {
        var path = Path.Combine(TestPaths.NewTempFolder(), "a", "b", "config.txt");
        AtomicText.WriteAllText(path, "[s]\nk=学\n");
        var bytes = File.ReadAllBytes(path);
        // 0xEF is the first byte of a UTF-8 byte order mark. The raw bytes are checked because
        // ReadAllText drops a mark silently.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal("[s]\nk=学\n", File.ReadAllText(path));
        AtomicText.WriteAllText(path, "x");
        Assert.Equal("x", File.ReadAllText(path));
        // After two writes only the target may remain, with no temporary file beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// Codes 28 and 122 are the Linux errors for no space and exceeded quota; the two HRESULTs are
    /// their Windows counterparts. The wrapped row requires looking into InnerException.
    /// </summary>
    public static TheoryData<Exception, bool> Failures => new()
    {
        { new IOException("No space left on device : '/data/config.txt'", 28), true },
        { new IOException("quota", 122), true },
        { new IOException("There is not enough space on the disk.", unchecked((int)0x80070070)), true },
        { new IOException("handle disk full", unchecked((int)0x80070027)), true },
        { new InvalidOperationException("wrapped", new IOException("x", 28)), true },
        { new IOException("I/O error", 5), false },
        { new IOException("Access to the path is denied.", 13), false },
        { new UnauthorizedAccessException("denied"), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void RecognisesAFullDisk(Exception ex, bool expected) => Assert.Equal(expected, AtomicText.IsDiskFull(ex));

    [Fact]
    public void ARealFullDeviceIsRecognised()
    {
        // Where this Linux device is absent, the test passes without checking anything.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        var ex = Record.Exception(() =>
        {
            using var s = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            s.Write(new byte[16]);
            // Sends the 16 buffered bytes to the device, which refuses them for lack of space.
            s.Flush();
        });
        Assert.True(AtomicText.IsDiskFull(ex));
    }
}
