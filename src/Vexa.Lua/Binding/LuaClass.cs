using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>One bound host type in one state: its instance metatable and the member tables behind it.</summary>
internal sealed unsafe class LuaClass
{
    private LuaClass(Type type, string path)
    {
        Type = type;
        Path = path;
    }

    public Type Type { get; }

    public string Path { get; }

    public int MetatableRef { get; private set; }

    public int MethodsRef { get; private set; }

    public int GettersRef { get; private set; }

    public int SettersRef { get; private set; }

    public int ClassTableRef { get; set; }

    public int StaticGettersRef { get; set; }

    public int StaticSettersRef { get; set; }

    /// <summary>Makes the instance metatable; member tables of a bound base type are looked up through __index chains.</summary>
    public static LuaClass Create(LuaState state, Type type, string path, LuaClass? baseClass)
    {
        var l = state.L;
        var top = lua_gettop(l);
        var cls = new LuaClass(type, path);
        cls.MethodsRef = NewMemberTable(l, baseClass?.MethodsRef ?? 0);
        cls.GettersRef = NewMemberTable(l, baseClass?.GettersRef ?? 0);
        cls.SettersRef = NewMemberTable(l, baseClass?.SettersRef ?? 0);

        lua_newtable(l);
        var mt = lua_gettop(l);
        SetC(l, mt, "__gc"u8, &LuaTrampolines.Gc);
        SetC(l, mt, "__eq"u8, &LuaTrampolines.Eq);
        SetC(l, mt, "__tostring"u8, &LuaTrampolines.ToText);
        LuaState.PushString(l, path);
        RawSetField(l, mt, "__name"u8);
        state.PushRuntimeHelper(l, "instance"u8);
        lua_pushvalue(l, mt);
        lua_rawgeti(l, RegistryIndex, cls.MethodsRef);
        lua_rawgeti(l, RegistryIndex, cls.GettersRef);
        lua_rawgeti(l, RegistryIndex, cls.SettersRef);
        LuaState.PushString(l, path);
        if (lua_pcall(l, 5, 0, 0) != Ok)
        {
            var message = LuaState.ReadString(l, -1);
            lua_settop(l, top);
            throw new LuaBindingException("metatable setup failed: " + message);
        }

        lua_pushvalue(l, mt);
        cls.MetatableRef = luaL_ref(l, RegistryIndex);
        lua_settop(l, top);
        return cls;
    }

    private static int NewMemberTable(nint l, int baseRef)
    {
        lua_newtable(l);
        if (baseRef != 0)
        {
            lua_createtable(l, 0, 1);
            lua_rawgeti(l, RegistryIndex, baseRef);
            RawSetField(l, -2, "__index"u8);
            lua_setmetatable(l, -2);
        }

        return luaL_ref(l, RegistryIndex);
    }

    private static void SetC(nint l, int table, ReadOnlySpan<byte> name, delegate* unmanaged<nint, int> fn)
    {
        lua_pushcclosure(l, fn, 0);
        RawSetField(l, table, name);
    }
}
