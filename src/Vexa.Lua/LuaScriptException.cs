namespace Vexa.Lua;

/// <summary>A Lua error that reached host code: the script's message and the Lua traceback at the fault.</summary>
public class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string? traceback = null)
        : base(luaMessage)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback ?? string.Empty;
    }

    /// <summary>The error value raised by the script, as text.</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack traceback taken where the error was raised (may be empty).</summary>
    public string LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : base.ToString() + Environment.NewLine + LuaTraceback;
}
