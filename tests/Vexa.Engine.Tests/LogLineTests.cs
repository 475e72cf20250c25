namespace Vexa.Engine.Tests;

public sealed class LogLineTests
{
    [Theory]
    [InlineData("plain", "09:05:03.042 [info] plain")]
    [InlineData("<color=red>begin UpdatePackResources</color>", "09:05:03.042 [info] begin UpdatePackResources")]
    [InlineData("<color=#ff0000ff>lost <b>bone</b></color> 3", "09:05:03.042 [info] lost bone 3")]
    [InlineData("a < b and <color=red>c", "09:05:03.042 [info] a < b and <color=red>c")]
    public void ConsoleLinesCarryTheTimeAndLoseTheirColourTags(string message, string expected)
    {
        var line = Log.ConsoleLine(new DateTime(2026, 1, 2, 9, 5, 3, 42), "[info] ", message);
        Assert.Equal(expected, line);
    }
}
