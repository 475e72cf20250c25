using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

public sealed partial class LuaState
{
    /// <summary>Off in tests that hold the compiler path to the generated one.</summary>
    internal bool UseGeneratedBindings { get; set; } = true;

    private readonly HashSet<Type> _completedBases = new();

    /// <summary>Members bound through the run-time compiler (no generated bindings) in this state.</summary>
    public int CompiledMemberCount { get; internal set; }

    /// <summary>
    /// Registers a host class under a dotted path (default: the outer bound class for nested types, else the
    /// type's name as a global). Register base classes first: objects see the members of bound base classes.
    /// </summary>
    public LuaClassBuilder RegisterClass<T>(string? path = null) => RegisterClass(typeof(T), path);

    public LuaClassBuilder RegisterClass(Type type, string? path = null)
    {
        CheckUsable();
        if (type.IsEnum)
        {
            throw new ArgumentException("enums are registered with RegisterEnum", nameof(type));
        }

        if (_classes.TryGetValue(type, out var existing))
        {
            if (path is not null && path != existing.Path)
            {
                AliasClassTable(existing, path);
            }

            return new LuaClassBuilder(this, existing);
        }

        RegisterSelfTypedBase(type);
        path ??= DefaultPath(type);
        var builder = new LuaClassBuilder(this, CreateClass(type, path, placed: true));
        RegisterNested(type, path);
        return builder;
    }

    private const System.Reflection.BindingFlags NestedFlags = System.Reflection.BindingFlags.Public;

    // Nested enums, callback types and classes appear under their outer class: an enum as a table of its
    // values, a callback type as a table that wraps a script function (LuaBehaviour.UiExtendEventDeal(f)),
    // a class with its public members (and New when it can be made).
    private void RegisterNested(Type outer, string path)
    {
        var nested = (UseGeneratedBindings ? LuaGenerated.Find(outer)?.Nested : null)
            ?? outer.GetNestedTypes(NestedFlags).Where(t => !t.IsGenericTypeDefinition && !t.IsInterface).ToArray();
        foreach (var t in nested)
        {
            var at = path + "." + t.Name;
            if (t.IsEnum)
            {
                RegisterEnum(t, at);
            }
            else if (typeof(Delegate).IsAssignableFrom(t))
            {
                RegisterCallbackType(t, at);
            }
            else if (!_classes.ContainsKey(t))
            {
                var b = RegisterClass(t, at).Declared();
                if (!t.IsAbstract && t.GetConstructors().Length > 0)
                {
                    try
                    {
                        b.Constructors();
                    }
                    catch (ArgumentException)
                    {
                        // Not made from the scripts (required members, unbindable parameters).
                    }
                }
            }
        }
    }

    /// <summary>
    /// Puts a table with New at the path that makes an empty host collection of the type; its objects keep the
    /// runtime's collection access (Count, 0-based indexing, Add, pairs).
    /// </summary>
    public void RegisterCollection(Type collectionType, string path)
    {
        CheckUsable();
        if (collectionType.GetConstructor(Type.EmptyTypes) is null || !typeof(System.Collections.IEnumerable).IsAssignableFrom(collectionType))
        {
            throw new ArgumentException($"{collectionType.Name} is not a collection with a parameterless constructor", nameof(collectionType));
        }

        var top = lua_gettop(L);
        PushModulePath(path);
        PushString(L, "New");
        PushHostFunction(L, (l, s) =>
        {
            s.PushObject(l, Activator.CreateInstance(collectionType));
            return 1;
        }, 0);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Puts a callable table at the path: called with a script function it gives the host callback.</summary>
    public void RegisterCallbackType(Type delegateType, string path)
    {
        CheckUsable();
        if (!typeof(Delegate).IsAssignableFrom(delegateType))
        {
            throw new ArgumentException($"{delegateType.Name} is not a delegate type", nameof(delegateType));
        }

        var top = lua_gettop(L);
        PushModulePath(path);
        lua_newtable(L);
        PushString(L, "__call");
        PushHostFunction(L, (l, s) =>
        {
            s.PushObject(l, s.ArgDelegate(l, 2, delegateType));
            return 1;
        }, 2);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_settop(L, top);
    }

    private LuaClass CreateClass(Type type, string path, bool placed)
    {
        var baseClass = FindRegisteredBase(type);
        var cls = LuaClass.Declare(type, path, baseClass);
        var top = lua_gettop(L);
        if (placed)
        {
            PushModulePath(path);
        }
        else
        {
            lua_newtable(L);
        }

        cls.ClassTableRef = MakeRefNoCount(lua_gettop(L));
        if (LazyMembers)
        {
            // Only the class table is in place; it wears the stand-in metatable until first reached.
            cls.Pending = new List<PendingMember>();
            cls.LazyId = _lazyClasses.Count;
            _lazyClasses.Add(cls);
            lua_rawgeti(L, RegistryIndex, _lazyIdsRef);
            lua_pushvalue(L, top + 1);
            lua_pushnumber(L, cls.LazyId);
            lua_rawset(L, -3);
            lua_pop(L, 1);
            lua_rawgeti(L, RegistryIndex, _standInRef);
            lua_setmetatable(L, top + 1);
        }

        lua_settop(L, top);
        if (!LazyMembers)
        {
            Build(cls);
        }

        AddClass(cls);
        return cls;
    }

    // The instance metatable, the member tables (chained to the base's) and the class table's own metatable.
    private void Build(LuaClass cls)
    {
        cls.Build(this);
        var top = lua_gettop(L);
        PushRuntimeHelper(L, "class"u8);
        lua_rawgeti(L, RegistryIndex, cls.MetatableRef);
        LuaClass.PushInstanceArgs(this, cls, lua_gettop(L));
        lua_remove(L, top + 2);
        lua_rawgeti(L, RegistryIndex, cls.ClassTableRef);
        lua_newtable(L);
        lua_pushvalue(L, -1);
        cls.StaticGettersRef = luaL_ref(L, RegistryIndex);
        lua_newtable(L);
        lua_pushvalue(L, -1);
        cls.StaticSettersRef = luaL_ref(L, RegistryIndex);
        if (cls.Base is { } baseClass)
        {
            lua_rawgeti(L, RegistryIndex, baseClass.ClassTableRef);
        }
        else
        {
            lua_pushnil(L);
        }

        if (lua_pcall(L, 9, 0, 0) != Ok)
        {
            var message = ReadString(L, -1);
            lua_settop(L, top);
            throw new LuaBindingException("class table setup failed: " + message);
        }

        lua_settop(L, top);
    }

    // A base class instantiated over its own subclass (Singleton<PanelManager>, ASingleton<CutsceneManager>)
    // holds the subclass's accessors as statics; it is bound with them, as a class of its own without a
    // global name, so that PanelManager.Instance reaches them through the class table chain.
    private void RegisterSelfTypedBase(Type type)
    {
        var b = type.BaseType;
        if (b is null || !b.IsGenericType || b.ContainsGenericParameters || _completedBases.Contains(b)
            || Array.IndexOf(b.GetGenericArguments(), type) < 0)
        {
            return;
        }

        // A base registered by hand with a few of its members still gets all of them.
        _completedBases.Add(b);
        RegisterSelfTypedBase(b);
        var cls = _classes.TryGetValue(b, out var existing) ? existing : CreateClass(b, type.Name + ".base", placed: false);
        new LuaClassBuilder(this, cls).Declared();
    }

    // One class reached under a second module path: the same table, so both names see the same members.
    private void AliasClassTable(LuaClass cls, string path)
    {
        var top = lua_gettop(L);
        var dot = path.LastIndexOf('.');
        PushModulePath(dot < 0 ? string.Empty : path[..dot]);
        var parent = lua_gettop(L);
        var last = dot < 0 ? path : path[(dot + 1)..];
        PushString(L, last);
        lua_rawget(L, parent);
        lua_rawgeti(L, RegistryIndex, cls.ClassTableRef);
        var table = lua_gettop(L);
        if (lua_type(L, table - 1) == TTable && lua_rawequal(L, table - 1, table) == 0)
        {
            // Nested classes registered earlier under that path keep their places in the shared table.
            lua_pushnil(L);
            while (lua_next(L, table - 1) != 0)
            {
                lua_pushvalue(L, -2);
                lua_insert(L, -2);
                lua_rawset(L, table);
            }
        }

        PushString(L, last);
        lua_pushvalue(L, table);
        lua_rawset(L, parent);
        lua_settop(L, top);
    }

    /// <summary>Registers an enum as a table of its named values (numbers) under a dotted path.</summary>
    public void RegisterEnum<T>(string? path = null)
        where T : struct, Enum => RegisterEnum(typeof(T), path);

    public void RegisterEnum(Type type, string? path = null)
    {
        CheckUsable();
        if (!type.IsEnum)
        {
            throw new ArgumentException($"{type.Name} is not an enum", nameof(type));
        }

        path ??= DefaultPath(type);
        var (names, values) = EnumTables.GetOrAdd(type, static t =>
        {
            var n = Enum.GetNames(t);
            var raw = Enum.GetValuesAsUnderlyingType(t);
            var v = new double[n.Length];
            for (var i = 0; i < n.Length; i++)
            {
                v[i] = Convert.ToDouble(raw.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
            }

            return (n, v);
        });
        var top = lua_gettop(L);
        PushModulePath(path);
        for (var i = 0; i < names.Length; i++)
        {
            PushString(L, names[i]);
            lua_pushnumber(L, values[i]);
            lua_rawset(L, -3);
        }

        lua_settop(L, top);
    }

    // Names and values of each enum, read once per process: a script restart registers them again.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (string[] Names, double[] Values)> EnumTables = new();

    private string DefaultPath(Type type)
    {
        if (type.DeclaringType is { } outer && _classes.TryGetValue(outer, out var outerClass))
        {
            return outerClass.Path + "." + type.Name;
        }

        return type.Name;
    }

    /// <summary>
    /// When set (the default), a class's members go into its Lua tables only when the scripts first reach the
    /// class table or the host first hands out one of its objects, so a start registers the surface cheaply.
    /// </summary>
    internal bool LazyMembers { get; set; } = true;

    // Indexed by LuaClass.LazyId; slot 0 is never a class, so a nil id from the scripts reads as none.
    private readonly List<LuaClass?> _lazyClasses = [null];

    /// <summary>Fills the class's tables (and its bases' first) with the members registered so far.</summary>
    internal void Realize(LuaClass cls)
    {
        if (cls.Pending is not { } pending)
        {
            return;
        }

        cls.Pending = null;
        if (cls.Base is { } b)
        {
            Realize(b);
        }

        Build(cls);
        foreach (var m in pending)
        {
            InsertMember(cls.TableRef(m.Table), m.Name, m.Function, m.Arity);
        }
    }

    /// <summary>Fills every class still waiting (tests and benchmarks that need the whole surface in place).</summary>
    internal void RealizeAll()
    {
        foreach (var cls in _lazyClasses)
        {
            if (cls is not null)
            {
                Realize(cls);
            }
        }
    }

    // The scripts' side: the class table's stand-in metatable calls this once with the class's id.
    private int RealizeFromScript(nint l)
    {
        var id = (int)lua_tonumber(l, 1);
        if ((uint)id < (uint)_lazyClasses.Count && _lazyClasses[id] is { } cls)
        {
            Realize(cls);
        }

        return 0;
    }

    internal unsafe void InsertMember(int tableRef, byte[] name, HostFunction fn, int arity)
    {
        var l = L;
        var top = lua_gettop(l);
        lua_rawgeti(l, RegistryIndex, tableRef);
        fixed (byte* p = name)
        {
            lua_pushlstring(l, p, (nuint)name.Length);
        }

        PushHostFunction(l, fn, arity);
        lua_rawset(l, -3);
        lua_settop(l, top);
    }

    private int MakeRefNoCount(int index)
    {
        lua_pushvalue(L, index);
        return luaL_ref(L, RegistryIndex);
    }
}
