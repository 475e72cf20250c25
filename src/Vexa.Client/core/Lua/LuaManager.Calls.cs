namespace Vexa.Client.Core;

public partial class LuaManager
{
    /// <summary>Calls "module.function" through the cached path; null when there is no state or no such function.</summary>
    public object?[]? CallMethod(string module, string function) =>
        lua is { IsDisposed: false } state ? state.CallMethodResults(module, function) : null;

    public object?[]? CallMethod<T1>(string module, string function, T1 a1) =>
        lua is { IsDisposed: false } state ? state.CallMethodResults(module, function, a1) : null;

    public object?[]? CallMethod<T1, T2>(string module, string function, T1 a1, T2 a2) =>
        lua is { IsDisposed: false } state ? state.CallMethodResults(module, function, a1, a2) : null;
}
