/*
 * These tests check that the diagnostics switch controls only the logging, not the outcome, of
 * failed lookups and conversions. The constructor subscribes a sink that collects log lines, the
 * theory runs the same failing calls with the switch off and on, and Logged searches the collected
 * warnings. The switch and the log event are static, so Dispose has to undo both.
 */
using Vexa.Engine;

namespace Vexa.Lua.Tests;

/// <summary>The developer switch that logs missing script functions and arguments that do not convert.</summary>
public sealed class DiagnosticsTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the same delegate that the constructor
    /// subscribed.
    /// </summary>
    private readonly Action<LogLevel, string, string> _sink;

    public DiagnosticsTests()
    {
        Log.ConsoleMuted = true;
        _sink = (level, message, _) => _lines.Add((level, message));
        Log.MessageLogged += _sink;
        _lua.RegisterClass(typeof(Takes), "Takes").Members("Twice");
    }

    public void Dispose()
    {
        LuaState.Diagnostics = false;
        Log.MessageLogged -= _sink;
        _lua.Dispose();
    }

    private bool Logged(string text) => _lines.Exists(l => l.Level == LogLevel.Warning && l.Message.Contains(text, StringComparison.Ordinal));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Missing_functions_and_unconvertible_arguments_are_logged_only_when_switched_on(bool on)
    {
        LuaState.Diagnostics = on;
        _lua.DoString("Mod = {}");

        Assert.Null(_lua.GetFunction("Mod.absent"));
        Assert.Null(_lua.GetMethod("Mod", "gone"));
        // An empty table can't become an int, so the call throws with the switch in either
        // position; only the log line differs.
        Assert.ThrowsAny<Exception>(() => _lua.DoString("Takes.Twice({})"));

        Assert.Equal(on, Logged("Lua function Mod.absent not exists"));
        Assert.Equal(on, Logged("Lua function Mod.gone not exists"));
        Assert.Equal(on, Logged("Lua call argument does not convert"));
    }

    public static class Takes
    {
        public static int Twice(int value) => value * 2;
    }
}
