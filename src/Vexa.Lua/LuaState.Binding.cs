using static Vexa.Lua.Native.LuaNative;

namespace Vexa.Lua;

public sealed partial class LuaState
{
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
            return new LuaClassBuilder(this, existing);
        }

        path ??= DefaultPath(type);
        var cls = LuaClass.Create(this, type, path, FindRegisteredBase(type));
        var top = lua_gettop(L);
        PushModulePath(path);
        var table = lua_gettop(L);
        cls.ClassTableRef = MakeRefNoCount(table);
        lua_newtable(L);
        cls.StaticGettersRef = luaL_ref(L, RegistryIndex);
        lua_newtable(L);
        cls.StaticSettersRef = luaL_ref(L, RegistryIndex);
        PushRuntimeHelper(L, "static"u8);
        lua_pushvalue(L, table);
        lua_rawgeti(L, RegistryIndex, cls.StaticGettersRef);
        lua_rawgeti(L, RegistryIndex, cls.StaticSettersRef);
        PushString(L, path);
        if (lua_pcall(L, 4, 0, 0) != Ok)
        {
            var message = ReadString(L, -1);
            lua_settop(L, top);
            throw new LuaBindingException("class table setup failed: " + message);
        }

        lua_settop(L, top);
        AddClass(cls);
        return new LuaClassBuilder(this, cls);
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
        var top = lua_gettop(L);
        PushModulePath(path);
        foreach (var name in Enum.GetNames(type))
        {
            PushString(L, name);
            lua_pushnumber(L, Convert.ToDouble(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture));
            lua_rawset(L, -3);
        }

        lua_settop(L, top);
    }

    private string DefaultPath(Type type)
    {
        if (type.DeclaringType is { } outer && _classes.TryGetValue(outer, out var outerClass))
        {
            return outerClass.Path + "." + type.Name;
        }

        return type.Name;
    }

    private int MakeRefNoCount(int index)
    {
        lua_pushvalue(L, index);
        return luaL_ref(L, RegistryIndex);
    }
}
