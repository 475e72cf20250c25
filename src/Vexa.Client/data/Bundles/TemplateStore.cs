using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>
/// Turns stored object templates into live template objects, parked under an inactive persistent root so
/// their behaviours never run; instances are copies of these. One live template per stored template.
/// </summary>
public static class TemplateStore
{
    public const string RootName = "(templates)";

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ObjectTemplate, SceneObject> Parked = new();

    /// <summary>The inactive root that live templates sit under, made on first use per host.</summary>
    public static Transform Root => EngineHost.Current.GetService(_ =>
    {
        var root = new SceneObject(RootName);
        root.SetActive(false);
        SceneObject.MakePersistent(root);
        return new Holder(root);
    }).Root.Transform;

    /// <summary>The live template of a stored one; null (logged) when the template names a component type that is not allowed.</summary>
    public static SceneObject? Park(ObjectTemplate template)
    {
        if (Parked.TryGetValue(template, out var live) && live.IsAlive())
        {
            return live;
        }

        if (FirstUnknownType(template.Root) is { } unknown)
        {
            Log.Error($"Template '{template.Name}' names the unknown component type '{unknown}'; it is not loaded.");
            return null;
        }

        var made = EngineObject.Instantiate(template, Root);
        made.Name = template.Name;
        Parked.AddOrUpdate(template, made);
        return made;
    }

    /// <summary>The built-in template of that path, parked and marked with its asset key; null when there is none.</summary>
    public static SceneObject? ParkBuiltin(string path) =>
        BuiltinResources.Load<ObjectTemplate>(path) is { } stored && Park(stored) is { } live ? Remember(live, path) : null;

    /// <summary>
    /// Marks a template with the asset key it was loaded from (lower-cased, without the resource folder and the
    /// extension); the first key stays. Pools tell templates apart by it: two kinds' templates may share a name.
    /// </summary>
    public static SceneObject Remember(SceneObject template, string key)
    {
        ArgumentNullException.ThrowIfNull(template);
        Keys.TryAdd(template, KeyOf(key));
        return template;
    }

    /// <summary>The asset key a template was loaded from, or null for one made in code.</summary>
    public static string? KeyOf(SceneObject template) => Keys.TryGetValue(template, out var key) ? key : null;

    /// <summary>The form keys are compared in: "Assets/Res/A/B.prefab" and "a/b" give "a/b".</summary>
    public static string KeyOf(string path)
    {
        var key = path.Replace('\\', '/').ToLowerInvariant();
        const string res = "assets/res/";
        if (key.StartsWith(res, StringComparison.Ordinal))
        {
            key = key[res.Length..];
        }

        var dot = key.LastIndexOf('.');
        if (dot > key.LastIndexOf('/'))
        {
            key = key[..dot];
        }

        return key;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneObject, string> Keys = new();

    /// <summary>Puts a live object under the template root so it can serve as a template.</summary>
    public static SceneObject Adopt(SceneObject obj)
    {
        obj.Transform.SetParent(Root, worldPositionStays: false);
        return obj;
    }

    private static string? FirstUnknownType(ObjectDefinition def)
    {
        foreach (var c in def.Components)
        {
            if (!ComponentRegistry.TryGetType(c.Type, out _))
            {
                return c.Type;
            }
        }

        foreach (var child in def.Children)
        {
            if (FirstUnknownType(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private sealed record Holder(SceneObject Root);
}
