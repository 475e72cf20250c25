using System.Numerics;
using Vexa.Engine.Rendering;
using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

// Vector2/3/4, Quaternion and Color are script tables with the runtime's own metatables (Scripts/*.lua),
// loaded into every state before any script. Their metatables sit in the registry under fixed negative keys,
// which luaL_ref never hands out, so the static push helpers reach them without a state.
public sealed unsafe partial class LuaState
{
    internal const int Vector2MetaKey = -7001;
    internal const int Vector3MetaKey = -7002;
    internal const int Vector4MetaKey = -7003;
    internal const int QuaternionMetaKey = -7004;
    internal const int ColorMetaKey = -7005;

    private static readonly (string Name, int Key)[] ValueModules =
    [
        ("Vector3", Vector3MetaKey), ("Vector2", Vector2MetaKey), ("Vector4", Vector4MetaKey),
        ("Quaternion", QuaternionMetaKey), ("Color", ColorMetaKey),
    ];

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

    private static void SetValueMeta(nint l, int key)
    {
        lua_rawgeti(l, RegistryIndex, key);
        lua_setmetatable(l, -2);
    }
}
