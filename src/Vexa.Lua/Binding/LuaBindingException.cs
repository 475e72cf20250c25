namespace Vexa.Lua;

/// <summary>A fault in a host call that the scripts see as a Lua error with this message.</summary>
public class LuaBindingException : Exception
{
    public LuaBindingException(string message)
        : base(message)
    {
    }
}
