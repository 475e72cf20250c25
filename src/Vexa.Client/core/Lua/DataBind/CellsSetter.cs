/*
 * Keeps a set of items in step with a script collection. A new collection value clears the items
 * and rebuilds them through CreateItem, while OnCleared, OnAdded and OnRemoved apply single
 * changes without a rebuild. Subclasses decide what an item is.
 */
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Core.LuaDataBind;

/// <summary>A collection setter: a script collection (with "count" and "get") becomes one item per element.</summary>
public abstract class CellsSetter<TComponent> : ComponentSingleSetter<TComponent, LuaTable>
    where TComponent : Component
{
    protected override void OnValueChanged(LuaTable value)
    {
        ClearItems();
        using (var count = value.GetFunction("count"))
        {
            // The count is read as a double and cut toward zero, so 2.9 gives 2 items, at indices
            // 0 and 1. A missing "count" gives 0, which leaves the items cleared.
            var n = count is null ? 0 : (int)Math.Truncate(count.Invoke<LuaTable, double>(value));
            using var get = value.GetFunction("get");
            for (var i = 0; i < n && get is not null; i++)
            {
                CreateItem(get.Invoke<LuaTable, int, object?>(value, i));
            }
        }

        OnChangedFinish();
    }

    /// <summary>The collection was cleared.</summary>
    public void OnCleared()
    {
        // This call does not pass through OnObjectChanged, where the base class tests the target,
        // so it makes the test itself.
        if (EngineObject.IsAlive(Target))
        {
            ClearItems();
        }
    }

    /// <summary>An element was added.</summary>
    public void OnAdded(object? item)
    {
        if (EngineObject.IsAlive(Target))
        {
            CreateItem(item);
        }
    }

    /// <summary>An element was removed.</summary>
    public void OnRemoved(object? item)
    {
        if (EngineObject.IsAlive(Target))
        {
            RemoveItem(item);
        }
    }

    protected abstract void ClearItems();

    protected abstract void CreateItem(object? item);

    protected virtual void OnChangedFinish()
    {
    }

    protected abstract void RemoveItem(object? item);
}
