namespace Vexa.Client.Core;

// Typed calls into the scripts: no argument array, no boxing and no dotted name built, since the host
// calls these many times per frame; results are read (and allocated) only when the script returns some.
// Other typed callers get the same; any other script caller (test fakes) gets the boxed list.
public static partial class Util
{
    /// <summary>Calls "module.function" with no arguments; null when there is no host or no such function.</summary>
    public static object?[]? CallMethod(string module, string function) =>
        Scripts is LuaManager lua ? lua.CallMethod(module, function)
        : Scripts is ITypedScriptCaller typed ? typed.CallMethod(module, function) : Scripts?.CallMethod(module, function, []);

    /// <summary>Calls "module.function" with one argument.</summary>
    public static object?[]? CallMethod<T1>(string module, string function, T1 a1) =>
        Scripts is LuaManager lua ? lua.CallMethod(module, function, a1)
        : Scripts is ITypedScriptCaller typed ? typed.CallMethod(module, function, a1) : Scripts?.CallMethod(module, function, [a1]);

    /// <summary>Calls "module.function" with two arguments, in order.</summary>
    public static object?[]? CallMethod<T1, T2>(string module, string function, T1 a1, T2 a2) =>
        Scripts is LuaManager lua ? lua.CallMethod(module, function, a1, a2)
        : Scripts is ITypedScriptCaller typed ? typed.CallMethod(module, function, a1, a2) : Scripts?.CallMethod(module, function, [a1, a2]);
}
