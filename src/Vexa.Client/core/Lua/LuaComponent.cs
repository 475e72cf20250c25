using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Core;

/// <summary>
/// Attaches a script table given by the scripts to any object and forwards creation, enabling, start and
/// destruction to the table's own functions (called directly, not by global name).
/// </summary>
public class LuaComponent : Behaviour
{
    /// <summary>The attached script table.</summary>
    public LuaTable? table { get; set; }

    /// <summary>Kept for the scripts; not used by the host.</summary>
    public Dictionary<string, LuaFunction> buttons { get; } = new(StringComparer.Ordinal);

    /// <summary>Gets or adds the component, sets its table and calls the table's "OnCreate" with the table and the object.</summary>
    public static LuaTable? Add(SceneObject? go, LuaTable? tableClass)
    {
        if (go is null || tableClass is null)
        {
            return tableClass;
        }

        var component = go.GetOrAddComponent<LuaComponent>();
        if (component.table is { } old && !ReferenceEquals(old, tableClass))
        {
            old.Dispose();
        }

        component.table = tableClass;
        CallOwn(tableClass, "OnCreate", go);
        return tableClass;
    }

    /// <summary>The table of the first attached component whose table has <paramref name="tableClass"/> itself as metatable.</summary>
    public static LuaTable? Get(SceneObject? go, LuaTable? tableClass)
    {
        if (go is null || tableClass is null || !tableClass.IsAlive)
        {
            return null;
        }

        var getmetatable = tableClass.State.GetFunction("getmetatable");
        foreach (var component in go.GetComponents<LuaComponent>())
        {
            if (component.table is not { IsAlive: true } t || getmetatable is null)
            {
                continue;
            }

            using var meta = getmetatable.Invoke<LuaTable, LuaTable?>(t);
            if (meta is not null && meta.RawEquals(tableClass))
            {
                return t;
            }
        }

        return null;
    }

    public void AddClick(SceneObject go, LuaFunction luafunc)
    {
    }

    public void AddSelect(SceneObject go, LuaFunction luafunc)
    {
    }

    protected override void OnEnable()
    {
        if (table is { IsAlive: true } t)
        {
            CallOwn(t, "OnEnable", SceneObject);
        }
    }

    protected override void Start()
    {
        if (table is { IsAlive: true } t)
        {
            CallOwn(t, "Start", SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        if (table is { IsAlive: true } t)
        {
            using var fn = t.GetFunction("OnDestroy");
            fn?.Call(t);
        }

        table?.Dispose();
        table = null;
    }

    private static void CallOwn(LuaTable t, string name, SceneObject go)
    {
        using var fn = t.GetFunction(name);
        fn?.Call(t, go);
    }
}
