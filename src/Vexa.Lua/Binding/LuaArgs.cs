/*
 * Gives generated binding code callable access to LuaState's argument readers and result pushers,
 * the same helpers LuaBindingCompiler wires into the delegates it compiles. A generated function
 * reads its arguments by stack index, calls the host member, pushes the result and returns how
 * many values it pushed. Indices pass through unchanged, so the caller must allow for a receiver
 * in slot 1. Helpers that take a LuaState next to the raw pointer deal with references, delegates,
 * events, untyped values and pushed objects.
 */
using System.ComponentModel;
using System.Numerics;
using System.Runtime.CompilerServices;
using Vexa.Engine.Rendering;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>Argument readers and result pushers for generated bindings; the same conversions the compiled ones use.</summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static class LuaArgs
{
    /// <summary>
    /// Counts the receiver too: obj:f(1, 2) gives 3, so the second argument is present when Top(l)
    /// &gt;= 3.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(nint l) => lua_gettop(l);

    public static double Double(nint l, int idx) => LuaState.ArgDouble(l, idx);

    public static float Float(nint l, int idx) => LuaState.ArgFloat(l, idx);

    /// <summary>
    /// LuaBindingCompiler passes "Type.Member" as the member, with New standing for a constructor.
    /// </summary>
    public static int Int(nint l, int idx, string member) => LuaState.ArgInt(l, idx, member);

    public static uint UInt(nint l, int idx, string member) => LuaState.ArgUInt(l, idx, member);

    public static long Long(nint l, int idx, string member) => LuaState.ArgLong(l, idx, member);

    /// <summary>
    /// The result is a long that the caller narrows: 16 bits for short and ushort, 8 for byte and
    /// sbyte.
    /// </summary>
    public static long Bits(nint l, int idx, string member, int bits) => LuaState.ArgBits(l, idx, member, bits);

    public static bool Bool(nint l, int idx) => LuaState.ArgBool(l, idx);

    public static string? String(nint l, int idx) => LuaState.ArgString(l, idx);

    public static byte[]? Bytes(nint l, int idx) => LuaState.ArgBytes(l, idx);

    /// <summary>Whether the argument is a Lua string (a number is not, though it reads as one).</summary>
    public static bool IsString(nint l, int idx) => lua_type(l, idx) == TString;

    /// <summary>A string argument's bytes as Lua holds them, valid while the argument stays on the stack; empty for other types.</summary>
    public static ReadOnlySpan<byte> Utf8(nint l, int idx) => LuaState.ReadSpan(l, idx);

    public static Vector2 Vector2(nint l, int idx) => LuaState.ArgVector2(l, idx);

    public static Vector3 Vector3(nint l, int idx) => LuaState.ArgVector3(l, idx);

    public static Vector4 Vector4(nint l, int idx) => LuaState.ArgVector4(l, idx);

    public static Quaternion Quaternion(nint l, int idx) => LuaState.ArgQuaternion(l, idx);

    public static Color Color(nint l, int idx) => LuaState.ArgColor(l, idx);

    public static T? Object<T>(nint l, int idx)
        where T : class => LuaState.ArgObject<T>(l, idx);

    /// <summary>
    /// Takes no index, since the receiver has a fixed place ahead of the arguments, which then
    /// start at 2.
    /// </summary>
    public static T Self<T>(nint l)
        where T : class => LuaState.Self<T>(l);

    public static LuaFunction? Function(LuaState s, nint l, int idx) => s.ArgFunction(l, idx);

    public static LuaTable? Table(LuaState s, nint l, int idx) => s.ArgTable(l, idx);

    public static Delegate? Delegate(LuaState s, nint l, int idx, Type type) => s.ArgDelegate(l, idx, type);

    public static object? Any(LuaState s, nint l, int idx) => s.ReadAny(l, idx);

    /// <summary>
    /// The index is where the trailing list starts: 4 for an instance method with two fixed
    /// parameters.
    /// </summary>
    public static object?[] Rest(LuaState s, nint l, int idx) => s.ArgRest(l, idx);

    /// <summary>
    /// Serves types without a reader of their own, such as nullable values; the result is boxed, so
    /// the caller casts it.
    /// </summary>
    public static object? Convert(LuaState s, nint l, int idx, Type type) => LuaConvert.To(s.ReadAny(l, idx), type);

    public static void PushNumber(nint l, double d) => lua_pushnumber(l, d);

    public static void PushBool(nint l, bool b) => lua_pushboolean(l, b ? 1 : 0);

    public static void PushString(nint l, string? s) => LuaState.PushString(l, s);

    public static void PushBytes(nint l, byte[]? b) => LuaState.PushBytes(l, b);

    /// <summary>Pushes the bytes as a Lua string (a copy Lua makes), with no host array in between.</summary>
    public static void PushBytes(nint l, ReadOnlySpan<byte> b) => LuaState.PushBytes(l, b);

    public static void PushVector2(nint l, Vector2 v) => LuaState.PushVector2(l, v);

    public static void PushVector3(nint l, Vector3 v) => LuaState.PushVector3(l, v);

    public static void PushVector4(nint l, Vector4 v) => LuaState.PushVector4(l, v);

    public static void PushQuaternion(nint l, Quaternion q) => LuaState.PushQuaternion(l, q);

    public static void PushColor(nint l, Color c) => LuaState.PushColor(l, c);

    public static void PushRef(LuaState s, nint l, LuaRef? r) => s.PushRef(l, r);

    public static void PushObject(LuaState s, nint l, object? o) => s.PushObject(l, o);

    /// <summary>
    /// The compiled bindings use this for results typed as object, delegates and value types
    /// without their own pusher; other host classes go to PushObject.
    /// </summary>
    public static void PushAny(LuaState s, nint l, object? o) => s.PushAny(l, o);

    public static void PushEvent(LuaState s, nint l, LuaEvent e) => s.PushEvent(l, e);
}
