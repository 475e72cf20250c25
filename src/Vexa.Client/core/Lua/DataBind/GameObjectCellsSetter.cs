/*
 * Shows a script collection as child objects made from a template. The list pairs each element
 * with its child, which is how a removal finds the object to destroy; creating, removing and
 * clearing must keep the two in step.
 */
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Core.LuaDataBind;

/// <summary>Builds one child object of <see cref="Prefab"/> per collection element under the target's object.</summary>
public abstract class GameObjectCellsSetter<TComponent> : CellsSetter<TComponent>
    where TComponent : Component
{
    public ObjectTemplate? Prefab;

    private readonly List<(object? Item, SceneObject Child)> _items = new();

    /// <summary>The elements and the children made for them, in order.</summary>
    public IReadOnlyList<(object? Item, SceneObject Child)> items => _items;

    protected override void CreateItem(object? item)
    {
        var child = VexaUtils.AddChild(Target!.SceneObject, Prefab, true);
        if (item is LuaTable element)
        {
            // The model is set before "onObjectChanged" is called, so the script finds it already
            // on the child. Elements that are not tables get a child without a model.
            child.GetOrAddComponent<LuaContext>().LuaModel = element;
            using var changed = element.GetFunction("onObjectChanged");
            changed?.Call(element, child);
        }

        _items.Add((item, child));
    }

    protected override void RemoveItem(object? item)
    {
        // Takes the first match: with elements 5, 7, 5, removing 5 destroys the child at index 0.
        var index = _items.FindIndex(p => SameItem(p.Item, item));
        if (index < 0)
        {
            Log.Warning($"No item found for collection item {item}");
            return;
        }

        EngineObject.Destroy(_items[index].Child);
        _items.RemoveAt(index);
    }

    protected override void ClearItems()
    {
        foreach (var (_, child) in _items)
        {
            EngineObject.Destroy(child);
        }

        _items.Clear();
    }

    /// <summary>
    /// Two script references are compared with RawEquals; other pairs, nulls included, use Equals.
    /// </summary>
    private static bool SameItem(object? a, object? b) =>
        a is LuaRef ra && b is LuaRef rb ? ra.RawEquals(rb) : Equals(a, b);
}
