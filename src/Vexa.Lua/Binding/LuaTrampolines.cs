using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>
/// The only entry points from Lua into managed code. None of them may let an exception or a Lua error
/// leave: failures return (nil, message), which the Lua wrapper turns into a Lua error. They are compiled
/// fully optimised at once, since entry points called from native code would otherwise stay unoptimised.
/// </summary>
internal static unsafe class LuaTrampolines
{
    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Host(nint l)
    {
        LuaState? state = null;
        try
        {
            var packed = (long)lua_tonumber(l, UpvalueIndex(1));
            state = LuaState.FromSlot((int)(packed >> 24));
            if (state is null)
            {
                return Fail(l, "host function called after its state was closed", nativeRaise: false);
            }

            return state.CallHost((int)(packed & 0xFFFFFF), l);
        }
        catch (Exception ex)
        {
            if (LuaState.Diagnostics && IsConversion(ex))
            {
                Vexa.Engine.Log.Warning("Lua call argument does not convert: " + Describe(ex));
            }

            return Fail(l, Describe(ex), state?.NativeRaise ?? false);
        }
    }

    private static bool IsConversion(Exception ex) =>
        ex is InvalidCastException or FormatException or OverflowException
        || (ex is LuaBindingException b && (b.Message.StartsWith("bad argument", StringComparison.Ordinal)
            || b.Message.StartsWith("no overload", StringComparison.Ordinal)));

    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Gc(nint l)
    {
        try
        {
            var ud = (ObjectUserdata*)lua_touserdata(l, 1);
            if (ud is not null)
            {
                LuaState.FromSlot(ud->Slot)?.ReleaseObjectId(ud->Id, ud->Magic);
            }
        }
        catch (Exception)
        {
            // Nothing can be reported from a finaliser; the slot simply stays taken.
        }

        return 0;
    }

    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Eq(nint l)
    {
        try
        {
            var a = LuaState.PeekObject(l, 1);
            var b = LuaState.PeekObject(l, 2);
            lua_pushboolean(l, a is not null && b is not null && (ReferenceEquals(a, b) || a.Equals(b)) ? 1 : 0);
        }
        catch (Exception)
        {
            lua_pushboolean(l, 0);
        }

        return 1;
    }

    [UnmanagedCallersOnly]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int ToText(nint l)
    {
        string text;
        try
        {
            text = LuaState.PeekObject(l, 1)?.ToString() ?? "null";
        }
        catch (Exception ex)
        {
            text = "<" + ex.GetType().Name + ">";
        }

        LuaState.PushString(l, text);
        return 1;
    }

    // Through the thunk: the message (with the caller's position) alone on top, and -1 so the thunk raises it.
    // Through the Lua wrapper: (nil, message), which the wrapper raises.
    private static int Fail(nint l, string message, bool nativeRaise)
    {
        lua_settop(l, 0);
        if (!nativeRaise)
        {
            lua_pushnil(l);
            LuaState.PushString(l, message);
            return 2;
        }

        luaL_where(l, 1);
        var where = LuaState.ReadString(l, -1) ?? string.Empty;
        lua_settop(l, 0);
        LuaState.PushString(l, where + message);
        return -1;
    }

    private static string Describe(Exception ex)
    {
        if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            ex = inner;
        }

        return ex switch
        {
            LuaBindingException or LuaScriptException => ex.Message,
            _ => ex.GetType().Name + ": " + ex.Message,
        };
    }
}
