using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Entities;

/// <summary>
/// Loads of the plate and effect templates the entity kinds spawn. Their names are bundle keys; a template
/// that does not load is logged once per key, not on every entity that asks.
/// </summary>
internal static class PlateTemplates
{
    private static readonly HashSet<string> Missing = new(StringComparer.OrdinalIgnoreCase);

    private static readonly HostLocal<Func<SceneObject, string, string, Sprite?>> SpriteLoaderForHost = new(static () => (owner, sprite, atlas) => ResourceManager.LoadSpriteFromAtlasBundle(owner, sprite, atlas) as Sprite);

    /// <summary>Where sprites of an atlas come from: (owner, sprite name, atlas key).</summary>
    public static Func<SceneObject, string, string, Sprite?> SpriteLoader
    {
        get => SpriteLoaderForHost.Value;
        set => SpriteLoaderForHost.Value = value;
    }

    internal static void Forget() => Missing.Clear();

    /// <summary>Puts the atlas sprite on the image, sized to the sprite; false (the image unchanged) when the atlas lacks it.</summary>
    public static bool ShowSprite(Image? image, string spriteName, string atlas)
    {
        if (image is null || !IsKey(atlas) || SpriteLoader(image.SceneObject, spriteName, atlas) is not { } sprite)
        {
            return false;
        }

        image.Sprite = sprite;
        image.SizeToSprite();
        return true;
    }

    /// <summary>A load through the pool when it is given; a key the bundles lack comes from the built-in resources.</summary>
    public static ALoadOperation Load(CachePoolAsync? pool, string key, SceneObject? owner = null)
    {
        if (!IsKey(key))
        {
            return new LoadAssetAsync(null, key);
        }

        if (EntityCreate.InBundles(key))
        {
            return pool is not null
                ? ResourceManager.LoadCacheBundleAsync(pool, owner, key, ".prefab")
                : ResourceManager.LoadBundleAsync(owner, key, ".prefab");
        }

        var pooled = pool?.GetCachePrefabOf(key);
        return new LoadAssetAsync(pooled ?? EntityCreate.BuiltinTemplate(key), ResourceManager.ResPrefix + key + ".prefab");
    }

    /// <summary>The template of a finished load, or null (logged the first time for its key).</summary>
    public static SceneObject? TemplateOf(ALoadOperation op, string key)
    {
        var template = op.GetAsset<SceneObject>();
        if (template is null && IsKey(key))
        {
            template = EntityCreate.BuiltinTemplate(key);
        }

        if (template is null && Missing.Add(key))
        {
            Log.Error("template could not be loaded: " + key);
        }

        return template;
    }

    /// <summary>Names of templates are bundle keys: relative, forward slashes, no parent steps.</summary>
    public static bool IsKey(string? key) =>
        !string.IsNullOrEmpty(key)
        && !key.StartsWith('/') && !key.Contains('\\', StringComparison.Ordinal) && !key.Contains(':', StringComparison.Ordinal)
        && !key.Split('/').Any(p => p is ".." or ".");

}
