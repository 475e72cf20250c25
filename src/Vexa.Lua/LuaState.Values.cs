/*
 * Carries vectors, quaternions and colours between host structs and Lua tables tagged with a
 * metatable. LoadValueModules runs the embedded scripts for a state and files each metatable in
 * the registry under its fixed key; the Push methods fetch it from there, so loading has to come
 * first. In the other direction KindOfTable tells from the metatable which struct a table stands
 * for, and ReadValueTable calls the matching Arg reader. Those readers look only at fields, so an
 * untagged table works too.
 */
using System.Numerics;
using Vexa.Engine.Rendering;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

// Vector2/3/4, Quaternion and Color are script tables with the runtime's own metatables (Scripts/*.lua),
// loaded into every state before any script. Their metatables sit in the registry under fixed negative keys,
// which luaL_ref never hands out, so the static push helpers reach them without a state.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// These keys must stay consecutive and descending, in the order of ValueKind, because
    /// KindOfTable loops over the range and computes the kind from the key.
    /// </summary>
    internal const int Vector2MetaKey = -7001;
    internal const int Vector3MetaKey = -7002;
    internal const int Vector4MetaKey = -7003;
    internal const int QuaternionMetaKey = -7004;
    internal const int ColorMetaKey = -7005;

    /// <summary>
    /// Each name serves as resource name, chunk name and field of the runtime table. The order here
    /// is only the load order, so it may differ from that of the keys.
    /// </summary>
    private static readonly (string Name, int Key)[] ValueModules =
    [
        ("Vector3", Vector3MetaKey), ("Vector2", Vector2MetaKey), ("Vector4", Vector4MetaKey),
        ("Quaternion", QuaternionMetaKey), ("Color", ColorMetaKey),
    ];

    /// <summary>
    /// Read once and shared by all states. Lazy also remembers a failure, so after a missing
    /// resource each later state fails with the same exception.
    /// </summary>
    private static readonly Lazy<byte[][]> ValueModuleChunks = new(() =>
    {
        var assembly = typeof(LuaState).Assembly;
        var chunks = new byte[ValueModules.Length][];
        for (var i = 0; i < ValueModules.Length; i++)
        {
            using var stream = assembly.GetManifestResourceStream("Vexa.Lua.Scripts." + ValueModules[i].Name + ".lua")
                ?? throw new InvalidOperationException("runtime script " + ValueModules[i].Name + " is missing");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            chunks[i] = copy.ToArray();
        }

        return chunks;
    });

    /// <summary>Value kinds that a script table can stand for, told by its metatable.</summary>
    internal enum ValueKind
    {
        /// <summary>
        /// None has to stay 0, with the rest numbered from 1 in key order.
        /// </summary>
        None,
        Vector2,
        Vector3,
        Vector4,
        Quaternion,
        Color,
    }

    private void LoadValueModules(int rt0)
    {
        var chunks = ValueModuleChunks.Value;
        for (var i = 0; i < ValueModules.Length; i++)
        {
            var (name, key) = ValueModules[i];
            LoadOrThrow(chunks[i], "=vexa." + name);
            // rt0 is a registry reference, not a stack index. The runtime table is the chunk's
            // only argument, and the chunk is expected to store its metatable there under its own
            // name.
            lua_rawgeti(L, RegistryIndex, rt0);
            PCallOrThrow(1, 0);
            lua_rawgeti(L, RegistryIndex, rt0);
            PushString(L, name);
            lua_rawget(L, -2);
            lua_rawseti(L, RegistryIndex, key);
            lua_pop(L, 1);
        }
    }

    /// <summary>Which value kind the table at <paramref name="idx"/> is, by its metatable.</summary>
    internal static ValueKind KindOfTable(nint l, int idx)
    {
        // lua_getmetatable pushes nothing when there is no metatable, so this return has nothing
        // to pop.
        if (lua_getmetatable(l, idx) == 0)
        {
            return ValueKind.None;
        }

        var kind = ValueKind.None;
        for (var key = Vector2MetaKey; key >= ColorMetaKey; key--)
        {
            lua_rawgeti(l, RegistryIndex, key);
            var same = lua_rawequal(l, -1, -2) != 0;
            lua_pop(l, 1);
            if (same)
            {
                // Key -7003 gives -7001 + 7003 + 1 = 3, which is Vector4.
                kind = (ValueKind)(Vector2MetaKey - key + 1);
                break;
            }
        }

        lua_pop(l, 1);
        return kind;
    }

    private static object? ReadValueTable(nint l, int idx, ValueKind kind) => kind switch
    {
        ValueKind.Vector2 => ArgVector2(l, idx),
        ValueKind.Vector3 => ArgVector3(l, idx),
        ValueKind.Vector4 => ArgVector4(l, idx),
        ValueKind.Quaternion => ArgQuaternion(l, idx),
        ValueKind.Color => ArgColor(l, idx),
        _ => null,
    };

    /// <summary>
    /// Expects the new table on top and leaves it there; lua_setmetatable pops the metatable.
    /// </summary>
    private static void SetValueMeta(nint l, int key)
    {
        lua_rawgeti(l, RegistryIndex, key);
        lua_setmetatable(l, -2);
    }

    /// <summary>
    /// A missing or non-numeric field reads as 0, and the double is narrowed to float. The pop
    /// restores the stack, so a negative table index stays right for the next field.
    /// </summary>
    private static float Field(nint l, int table, ReadOnlySpan<byte> key)
    {
        RawGetField(l, table, key);
        var d = lua_tonumber(l, -1);
        lua_pop(l, 1);
        return (float)d;
    }

    /// <summary>
    /// Throws for anything but a table but does not check the metatable, so a script's plain {x=1}
    /// is accepted and reads as (1, 0).
    /// </summary>
    internal static Vector2 ArgVector2(nint l, int idx)
    {
        if (lua_type(l, idx) != TTable)
        {
            throw BadArg(l, idx, "Vector2 table");
        }

        return new Vector2(Field(l, idx, "x"u8), Field(l, idx, "y"u8));
    }

    internal static Vector3 ArgVector3(nint l, int idx)
    {
        if (lua_type(l, idx) != TTable)
        {
            throw BadArg(l, idx, "Vector3 table");
        }

        return new Vector3(Field(l, idx, "x"u8), Field(l, idx, "y"u8), Field(l, idx, "z"u8));
    }

    internal static Vector4 ArgVector4(nint l, int idx)
    {
        if (lua_type(l, idx) != TTable)
        {
            throw BadArg(l, idx, "Vector4 table");
        }

        return new Vector4(Field(l, idx, "x"u8), Field(l, idx, "y"u8), Field(l, idx, "z"u8), Field(l, idx, "w"u8));
    }

    internal static Quaternion ArgQuaternion(nint l, int idx)
    {
        if (lua_type(l, idx) != TTable)
        {
            throw BadArg(l, idx, "Quaternion table");
        }

        return new Quaternion(Field(l, idx, "x"u8), Field(l, idx, "y"u8), Field(l, idx, "z"u8), Field(l, idx, "w"u8));
    }

    /// <summary>A colour table {r=, g=, b=[, a=]}; a missing alpha is 1.</summary>
    internal static Color ArgColor(nint l, int idx)
    {
        if (lua_type(l, idx) != TTable)
        {
            throw BadArg(l, idx, "Color table");
        }

        RawGetField(l, idx, "a"u8);
        // Only an absent alpha becomes 1; an explicit a=0 stays fully transparent.
        var a = lua_type(l, -1) == TNil ? 1f : (float)lua_tonumber(l, -1);
        // Popped before the other channels are read, as a negative idx would otherwise point at a
        // different slot.
        lua_pop(l, 1);
        return new Color(Field(l, idx, "r"u8), Field(l, idx, "g"u8), Field(l, idx, "b"u8), a);
    }

    internal static void PushColor(nint l, Color c)
    {
        // The size hint reserves room for the four named fields, so filling them does not regrow
        // the table.
        lua_createtable(l, 0, 4);
        SetField(l, "r"u8, c.R);
        SetField(l, "g"u8, c.G);
        SetField(l, "b"u8, c.B);
        SetField(l, "a"u8, c.A);
        SetValueMeta(l, ColorMetaKey);
    }

    /// <summary>
    /// Needs the table on top at entry: pushing the value moves it to -2, which is where
    /// RawSetField is pointed.
    /// </summary>
    private static void SetField(nint l, ReadOnlySpan<byte> key, float value)
    {
        lua_pushnumber(l, value);
        RawSetField(l, -2, key);
    }

    internal static void PushVector2(nint l, Vector2 v)
    {
        lua_createtable(l, 0, 2);
        SetField(l, "x"u8, v.X);
        SetField(l, "y"u8, v.Y);
        SetValueMeta(l, Vector2MetaKey);
    }

    internal static void PushVector3(nint l, Vector3 v)
    {
        lua_createtable(l, 0, 3);
        SetField(l, "x"u8, v.X);
        SetField(l, "y"u8, v.Y);
        SetField(l, "z"u8, v.Z);
        SetValueMeta(l, Vector3MetaKey);
    }

    internal static void PushVector4(nint l, Vector4 v)
    {
        lua_createtable(l, 0, 4);
        SetField(l, "x"u8, v.X);
        SetField(l, "y"u8, v.Y);
        SetField(l, "z"u8, v.Z);
        SetField(l, "w"u8, v.W);
        SetValueMeta(l, Vector4MetaKey);
    }

    internal static void PushQuaternion(nint l, Quaternion q)
    {
        lua_createtable(l, 0, 4);
        SetField(l, "x"u8, q.X);
        SetField(l, "y"u8, q.Y);
        SetField(l, "z"u8, q.Z);
        SetField(l, "w"u8, q.W);
        SetValueMeta(l, QuaternionMetaKey);
    }
}
