using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

/// <summary>A member waiting for its class table to be filled: the table it goes in, its name and its host function.</summary>
internal readonly record struct PendingMember(MemberTable Table, byte[] Name, HostFunction Function, int Arity);

/// <summary>The tables of a bound class that members go into.</summary>
internal enum MemberTable
{
    Class,
    Methods,
    Getters,
    Setters,
    StaticGetters,
    StaticSetters,
}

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

    /// <summary>The bound base class whose member tables this class's tables fall back to.</summary>
    public LuaClass? Base { get; private set; }

    /// <summary>
    /// Members registered but not yet put into the Lua tables: they go in when the scripts first reach the
    /// class table or the host first hands out an object of the class (or of a class derived from it).
    /// Null once the class is complete.
    /// </summary>
    public List<PendingMember>? Pending { get; set; }

    /// <summary>Index of this class among the state's lazily filled classes; 0 for classes filled at once.</summary>
    public int LazyId { get; set; }

    /// <summary>The registry reference of one of the class's tables.</summary>
    public int TableRef(MemberTable table) => table switch
    {
        MemberTable.Class => ClassTableRef,
        MemberTable.Methods => MethodsRef,
        MemberTable.Getters => GettersRef,
        MemberTable.Setters => SettersRef,
        MemberTable.StaticGetters => StaticGettersRef,
        _ => StaticSettersRef,
    };

    /// <summary>A class known by type, path and base; its Lua tables are made by <see cref="Build"/>.</summary>
    public static LuaClass Declare(Type type, string path, LuaClass? baseClass) => new(type, path) { Base = baseClass };

    /// <summary>Makes the instance metatable; member tables of a bound base type are looked up through __index chains.</summary>
    public static LuaClass Create(LuaState state, Type type, string path, LuaClass? baseClass, bool setUpInstance = true)
    {
        var cls = Declare(type, path, baseClass);
        cls.Build(state, setUpInstance);
        return cls;
    }

    /// <summary>Makes the member tables and the instance metatable (set up at once when <paramref name="setUpInstance"/>).</summary>
    public void Build(LuaState state, bool setUpInstance = false)
    {
        var l = state.L;
        var top = lua_gettop(l);
        var cls = this;
        var inherit = Base?.InheritRefs(l);
        cls.MethodsRef = NewMemberTable(l, inherit?[0] ?? 0);
        cls.GettersRef = NewMemberTable(l, inherit?[1] ?? 0);
        cls.SettersRef = NewMemberTable(l, inherit?[2] ?? 0);

        lua_newtable(l);
        var mt = lua_gettop(l);
        // Shared C functions: Lua 5.1 only calls __eq when both operands' metatables hold the same one.
        lua_rawgeti(l, RegistryIndex, state.MetaFunctionRefs[0]);
        RawSetField(l, mt, "__gc"u8);
        lua_rawgeti(l, RegistryIndex, state.MetaFunctionRefs[1]);
        RawSetField(l, mt, "__eq"u8);
        lua_rawgeti(l, RegistryIndex, state.MetaFunctionRefs[2]);
        RawSetField(l, mt, "__tostring"u8);
        LuaState.PushString(l, Path);
        RawSetField(l, mt, "__name"u8);
        if (setUpInstance && !SetUpInstance(state, cls, mt))
        {
            var message = LuaState.ReadString(l, -1);
            lua_settop(l, top);
            throw new LuaBindingException("metatable setup failed: " + message);
        }

        lua_pushvalue(l, mt);
        cls.MetatableRef = luaL_ref(l, RegistryIndex);
        lua_settop(l, top);
    }

    // Pushes the runtime's instance helper and its arguments (metatable, member tables, name).
    internal static void PushInstanceArgs(LuaState state, LuaClass cls, int mt)
    {
        var l = state.L;
        lua_pushvalue(l, mt);
        lua_rawgeti(l, RegistryIndex, cls.MethodsRef);
        lua_rawgeti(l, RegistryIndex, cls.GettersRef);
        lua_rawgeti(l, RegistryIndex, cls.SettersRef);
        LuaState.PushString(l, cls.Path);
    }

    private static bool SetUpInstance(LuaState state, LuaClass cls, int mt)
    {
        var l = state.L;
        state.PushRuntimeHelper(l, "instance"u8);
        PushInstanceArgs(state, cls, mt);
        return lua_pcall(l, 5, 0, 0) == Ok;
    }

    private int[]? _inheritRefs;

    // The metatables {__index = member table} that derived classes' member tables share, made once per base.
    private int[] InheritRefs(nint l)
    {
        if (_inheritRefs is { } made)
        {
            return made;
        }

        var refs = new int[3];
        var tables = new[] { MethodsRef, GettersRef, SettersRef };
        for (var i = 0; i < 3; i++)
        {
            lua_createtable(l, 0, 1);
            lua_rawgeti(l, RegistryIndex, tables[i]);
            RawSetField(l, -2, "__index"u8);
            refs[i] = luaL_ref(l, RegistryIndex);
        }

        return _inheritRefs = refs;
    }

    private static int NewMemberTable(nint l, int inheritMetaRef)
    {
        lua_newtable(l);
        if (inheritMetaRef != 0)
        {
            lua_rawgeti(l, RegistryIndex, inheritMetaRef);
            lua_setmetatable(l, -2);
        }

        return luaL_ref(l, RegistryIndex);
    }

    /// <summary>Makes the __gc, __eq and __tostring functions every bound metatable shares.</summary>
    public static int[] MakeMetaFunctions(nint l)
    {
        var refs = new int[3];
        lua_pushcclosure(l, &LuaTrampolines.Gc, 0);
        refs[0] = luaL_ref(l, RegistryIndex);
        lua_pushcclosure(l, &LuaTrampolines.Eq, 0);
        refs[1] = luaL_ref(l, RegistryIndex);
        lua_pushcclosure(l, &LuaTrampolines.ToText, 0);
        refs[2] = luaL_ref(l, RegistryIndex);
        return refs;
    }
}
