namespace Vexa.Client.Core;

public partial class LuaManager
{
    /// <summary>Calls "module.function" through the cached handle; false when there is no state or no such function.</summary>
    public bool CallMethod(string module, string function)
    {
        var fn = lua is { IsDisposed: false } state ? state.GetMethod(module, function) : null;
        fn?.Call();
        return fn is not null;
    }

    public bool CallMethod<T1>(string module, string function, T1 a1)
    {
        var fn = lua is { IsDisposed: false } state ? state.GetMethod(module, function) : null;
        fn?.Call(a1);
        return fn is not null;
    }

    public bool CallMethod<T1, T2>(string module, string function, T1 a1, T2 a2)
    {
        var fn = lua is { IsDisposed: false } state ? state.GetMethod(module, function) : null;
        fn?.Call(a1, a2);
        return fn is not null;
    }
}
