namespace Vexa.Client.Core;

// Typed calls into the scripts: no argument array, no boxing and no dotted name built, since the
// host calls these many times per frame. Other script callers (test fakes) get the boxed list.
public static partial class Util
{
    /// <summary>Calls "module.function" with no arguments; nothing happens without a host or function.</summary>
    public static void CallMethod(string module, string function)
    {
        if (Scripts is LuaManager lua)
        {
            lua.CallMethod(module, function);
        }
        else
        {
            Scripts?.CallMethod(module, function, []);
        }
    }

    /// <summary>Calls "module.function" with one argument.</summary>
    public static void CallMethod<T1>(string module, string function, T1 a1)
    {
        if (Scripts is LuaManager lua)
        {
            lua.CallMethod(module, function, a1);
        }
        else
        {
            Scripts?.CallMethod(module, function, [a1]);
        }
    }

    /// <summary>Calls "module.function" with two arguments, in order.</summary>
    public static void CallMethod<T1, T2>(string module, string function, T1 a1, T2 a2)
    {
        if (Scripts is LuaManager lua)
        {
            lua.CallMethod(module, function, a1, a2);
        }
        else
        {
            Scripts?.CallMethod(module, function, [a1, a2]);
        }
    }
}
