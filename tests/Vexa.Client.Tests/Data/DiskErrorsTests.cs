/*
 * Checks that IsDiskFull recognises a full disk by the exception's error code, also when the
 * IOException is wrapped in another exception, and rejects other failures.
 */
using Vexa.Client.Data;

namespace Vexa.Client.Tests.Data;

public sealed class DiskErrorsTests
{
    /// <summary>
    /// 28 and 122 are Linux codes for no space and an exceeded quota. The hexadecimal ones are
    /// Windows codes 112 and 39 in HRESULT form; they exceed int.MaxValue, hence the unchecked
    /// casts.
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
    public void RecognisesAFullDisk(Exception ex, bool expected) => Assert.Equal(expected, DiskErrors.IsDiskFull(ex));

    [Fact]
    public void ARealFullDeviceIsRecognised()
    {
        // This Linux device fails each write for lack of space; where it is absent, the test ends
        // without checking anything.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        var ex = Record.Exception(() =>
        {
            using var s = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
            s.Write(new byte[16]);
            // The 16 bytes fit into the stream's buffer, so the flush is what sends them to the
            // device.
            s.Flush();
        });
        Assert.True(DiskErrors.IsDiskFull(ex));
    }
}
