namespace Vexa.Client.Core;

/// <summary>
/// The host's way into the scripts: calls "module.function" with arguments, in a protected call.
/// Does nothing while no script host is attached or the function does not exist; a script error
/// comes back as an exception.
/// </summary>
public static partial class Util
{
    /// <summary>The running script host; set by the Lua manager when its state is ready.</summary>
    public static IScriptCaller? Scripts { get; set; }

    public static object?[]? CallMethod(string module, string function, params object?[] args) =>
        Scripts?.CallMethod(module, function, args);
}

/// <summary>What the host needs of a script runtime to call into it by name.</summary>
public interface IScriptCaller
{
    /// <summary>Calls "module.function"; returns the results, or null when no such function exists.</summary>
    object?[]? CallMethod(string module, string function, object?[] args);
}
