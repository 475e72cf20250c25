/*
 * Turns stored object definitions into live scene objects in separate passes. Make walks each root
 * depth first, creating objects and components, recording their local ids and queuing their field
 * values. Build then applies the queued fields, when each id is known, so a field may refer to
 * something defined later in the tree. Naming, parenting and world placement of the roots follow,
 * and activation comes last. The id table and the queue are never cleared, so a builder serves a
 * single Build call. Most bad data is logged and skipped, so the rest of the tree still gets
 * built.
 */
using System.Numerics;
using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// Makes live objects from stored definitions. Roots are held inactive while the tree is built and its fields
/// set, so every Awake sees a complete tree with its references; then roots are activated in order.
/// </summary>
internal sealed class ObjectTreeBuilder
{
    /// <summary>
    /// Objects and components share this one id space, so an object and a component both numbered 3
    /// collide, and the one made first keeps the id.
    /// </summary>
    private readonly Dictionary<int, object> _ids = new();
    private readonly List<PendingFields> _pending = new();
    /// <summary>
    /// When null, asset fields are set to null.
    /// </summary>
    private readonly IAssetResolver? _assets;

    public ObjectTreeBuilder(IAssetResolver? assets) => _assets = assets;

    /// <summary>Builds the roots into <paramref name="scene"/> (under <paramref name="parent"/> when given) and activates them.</summary>
    public List<SceneObject> Build(
        IReadOnlyList<ObjectDefinition> roots,
        Scene scene,
        Transform? parent = null,
        string? rootName = null,
        (Vector3 Position, Quaternion Rotation)? placement = null)
    {
        // Stays index for index in step with roots; the activation loop relies on that to read
        // each root's Active flag.
        var made = new List<SceneObject>(roots.Count);
        foreach (var def in roots)
        {
            made.Add(Make(def, scene, null));
        }

        foreach (var p in _pending)
        {
            ApplyFields(p);
        }

        for (var i = 0; i < made.Count; i++)
        {
            var obj = made[i];
            // The name override and the placement go to the first root only; further roots keep
            // what their definitions say.
            if (i == 0 && rootName is not null)
            {
                obj.Name = rootName;
            }

            if (parent is not null)
            {
                // Keeps the stored local values, which now count relative to the parent.
                obj.Transform.SetParent(parent, worldPositionStays: false);
            }

            if (i == 0 && placement is { } at)
            {
                // Set after parenting because these are world values; set earlier, they would be
                // kept as local values and shifted by the parent. They replace the stored position
                // and rotation, while the stored scale remains.
                obj.Transform.Position = at.Position;
                obj.Transform.Rotation = at.Rotation;
            }
        }

        // A loop of its own, so that all roots are named, parented and placed before the first one
        // wakes. Code run by one root's activation may destroy a later root, hence the IsDestroyed
        // check.
        for (var i = 0; i < made.Count; i++)
        {
            if (roots[i].Active && !made[i].IsDestroyed)
            {
                made[i].SetActive(true);
            }
        }

        return made;
    }

    private SceneObject Make(ObjectDefinition def, Scene scene, SceneObject? parent)
    {
        var transformType = ResolveTransformType(def);
        // A root has no parent here and so starts inactive whatever its definition says; Build
        // activates it later. A child takes its own flag at once, since the inactive root above it
        // holds it back. The name can still be null when the JSON says so explicitly.
        var obj = new SceneObject(def.Name ?? "New Object", transformType, scene, activeSelf: parent is not null && def.Active);
        if (parent is not null)
        {
            // Done before ApplyPlacement, so the stored values are applied as local to this
            // parent.
            obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        obj.Tag = string.IsNullOrEmpty(def.Tag) ? "Untagged" : def.Tag;
        obj.Layer = ResolveLayer(def);
        ApplyPlacement(obj.Transform, def.Transform);
        if (def.Id is { } id && !_ids.TryAdd(id, obj))
        {
            Log.Warning($"Duplicate local id {id} at '{def.Name}'; the first keeps it.");
        }

        if (def.Transform?.Fields is { Count: > 0 } transformFields)
        {
            _pending.Add(new PendingFields(obj.Transform, transformFields, def.Name ?? string.Empty));
        }

        foreach (var cd in def.Components)
        {
            // Transform kinds are refused as components because the object already got its
            // transform from the constructor.
            if (!ComponentRegistry.TryGetType(cd.Type, out var type) || typeof(Transform).IsAssignableFrom(type))
            {
                Log.Error($"Unknown component type '{cd.Type}' on '{def.Name}' skipped.");
                continue;
            }

            Component made;
            // A failure here costs only this component. Its id is not recorded either, so
            // references to it later log a warning and resolve to null.
            try
            {
                made = ComponentRegistry.Create(type);
            }
            catch (Exception ex)
            {
                Log.Error($"Component {cd.Type} on '{def.Name}' could not be made: {ex.Message}");
                continue;
            }

            var component = obj.AttachComponent(made);
            if (!cd.Enabled && component is Behaviour b)
            {
                b.Enabled = false;
            }

            if (cd.Id is { } cid && !_ids.TryAdd(cid, component))
            {
                Log.Warning($"Duplicate local id {cid} at '{def.Name}'; the first keeps it.");
            }

            if (cd.Fields is { Count: > 0 })
            {
                _pending.Add(new PendingFields(component, cd.Fields, def.Name ?? string.Empty));
            }
        }

        // Children come after the object's own components, so with a duplicate id the ancestor
        // wins over the descendant.
        foreach (var child in def.Children)
        {
            Make(child, scene, obj);
        }

        return obj;
    }

    /// <summary>
    /// Null stands for the plain transform, both when no kind is named and when the named one is
    /// unknown or not a transform.
    /// </summary>
    private static Type? ResolveTransformType(ObjectDefinition def)
    {
        var name = def.Transform?.Type;
        if (string.IsNullOrEmpty(name) || name == nameof(Transform))
        {
            return null;
        }

        if (ComponentRegistry.TryGetType(name, out var type) && typeof(Transform).IsAssignableFrom(type))
        {
            return type;
        }

        Log.Error($"Unknown transform type '{name}' on '{def.Name}'; a plain transform is used.");
        return null;
    }

    private static int ResolveLayer(ObjectDefinition def)
    {
        if (def.Layer is not { } layer)
        {
            return SceneObject.DefaultLayer;
        }

        // A fraction such as 1.5 or an index out of range, such as -1, fails this test and ends at
        // the warning below with the default layer.
        if (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var index) && index is >= 0 and < LayerMask.Count)
        {
            return index;
        }

        if (layer.ValueKind == JsonValueKind.String)
        {
            var found = LayerMask.NameToLayer(layer.GetString());
            if (found >= 0)
            {
                return found;
            }
        }

        Log.Warning($"Unknown layer {layer} on '{def.Name}'; \"Default\" is used.");
        return SceneObject.DefaultLayer;
    }

    /// <summary>
    /// Position, rotation and scale are independent: one that is absent or has the wrong number of
    /// values leaves that part of the transform as it was.
    /// </summary>
    private static void ApplyPlacement(Transform t, TransformDefinition? def)
    {
        if (def is null)
        {
            return;
        }

        try
        {
            if (def.Position is { Length: 3 } p)
            {
                t.LocalPosition = new Vector3(p[0], p[1], p[2]);
            }

            if (def.Rotation is { Length: 3 or 4 } r)
            {
                t.LocalRotation = FieldValueReader.ReadRotation(r);
            }

            if (def.Scale is { Length: 3 } s)
            {
                t.LocalScale = new Vector3(s[0], s[1], s[2]);
            }
        }
        catch (JsonException ex)
        {
            Log.Error($"Bad placement on '{t.SceneObject.Name}': {ex.Message}");
        }
    }

    private void ApplyFields(PendingFields p)
    {
        // Fields are looked up by the target's runtime type, so a special transform kind gets its
        // own members as well.
        var set = ComponentFields.For(p.Target.GetType());
        foreach (var (name, json) in p.Fields)
        {
            var accessor = set.Find(name);
            if (accessor is null)
            {
                Log.Warning($"{p.Target.GetType().Name} on '{p.ObjectName}' has no stored field '{name}'.");
                continue;
            }

            try
            {
                accessor.Set(p.Target, FieldValueReader.Read(json, accessor.Type, ResolveRef, _assets));
            }
            catch (Exception ex)
            {
                // Bad data or a setter with its own rules: log it and keep building the tree.
                Log.Error($"Field '{name}' of {p.Target.GetType().Name} on '{p.ObjectName}' not set: {ex.Message}");
            }
        }
    }

    /// <summary>
    /// Fits the target to the member's type in three steps: the target itself, then the object that
    /// owns it, then a component of that object. For example, an id naming an object can fill a
    /// Transform member, and an id naming a component can fill a SceneObject member. If nothing
    /// fits, the result is null, and ApplyFields writes that null to the member.
    /// </summary>
    private object? ResolveRef(int id, Type type)
    {
        if (!_ids.TryGetValue(id, out var target))
        {
            Log.Warning($"Reference to unknown local id {id}.");
            return null;
        }

        if (type.IsInstanceOfType(target))
        {
            return target;
        }

        var owner = target switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (owner is null)
        {
            return null;
        }

        if (type.IsInstanceOfType(owner))
        {
            return owner;
        }

        return typeof(Component).IsAssignableFrom(type) ? owner.GetComponent(type) : null;
    }

    /// <summary>
    /// ObjectName serves only the log messages, and holds the name from the definition rather than
    /// a root name override.
    /// </summary>
    private readonly record struct PendingFields(object Target, Dictionary<string, JsonElement> Fields, string ObjectName);
}
