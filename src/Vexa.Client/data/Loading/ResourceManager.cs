using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Data;

/// <summary>
/// The one loading entry of the host code and the scripts. In bundle mode it goes to the bundle manager or
/// makes a load operation; outside it the bundle loads give nothing. Built-in resources load alike in both modes.
/// </summary>
public static class ResourceManager
{
    public const string ResPrefix = "Assets/Res/";

    /// <summary>A template load over frames; any other extension logs an error but still gives a working operation.</summary>
    public static ALoadOperation LoadBundleAsync(string key, string extension)
    {
        if (!AppConst.AssetBundleMode)
        {
            return new LoadAssetAsync(ResPrefix + key + extension);
        }

        if (extension != ".prefab")
        {
            Log.Error("no prefab load must pass GameObject value!");
        }

        return new LoadBundleAsync(null, key, extension);
    }

    public static ALoadOperation LoadBundleAsync(SceneObject? owner, string key, string extension) =>
        AppConst.AssetBundleMode ? new LoadBundleAsync(owner, key, extension) : new LoadAssetAsync(ResPrefix + key + extension);

    /// <summary>A template load that finishes at once when the pool already holds the template.</summary>
    public static ALoadOperation LoadCacheBundleAsync(CachePoolAsync? pool, string key, string extension) =>
        Pooled(pool, key, extension) ?? (AppConst.AssetBundleMode ? new LoadBundleAsync(null, key, extension) : new LoadAssetAsync(ResPrefix + key + extension));

    public static ALoadOperation LoadCacheBundleAsync(CachePoolAsync? pool, SceneObject? owner, string key, string extension) =>
        Pooled(pool, key, extension) ?? LoadBundleAsync(owner, key, extension);

    private static ALoadOperation? Pooled(CachePoolAsync? pool, string key, string extension)
    {
        var template = pool?.GetCachePrefabOf(key);
        return template is null ? null : new LoadAssetAsync(template, ResPrefix + key + extension);
    }

    /// <summary>A built-in resource of that type; a miss logs "Cant find resource: " and the path.</summary>
    public static object? LoadResource(string path, Type type)
    {
        var name = StripExtension(path);
        object? found = type == typeof(SceneObject)
            ? (BuiltinResources.Load<ObjectTemplate>(name) is { } t ? TemplateStore.Park(t) : null)
            : type == typeof(Material) ? LoadMaterial(name)
            : typeof(Asset).IsAssignableFrom(type) ? BuiltinResources.Load(name, type) : null;
        if (found is null)
        {
            Log.Error("Cant find resource: " + path);
        }

        return found;
    }

    /// <summary>
    /// A material described by a built-in text: a JSON object with "shader" and an optional "color"
    /// (r, g, b, a); a text that does not read is logged and gives nothing.
    /// </summary>
    private static Material? LoadMaterial(string name)
    {
        if (BuiltinResources.Load<TextAsset>(name) is not { } text)
        {
            return null;
        }

        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text.Text);
            var root = doc.RootElement;
            var material = new Material(root.GetProperty("shader").GetString() ?? "Standard") { Name = Path.GetFileName(name) };
            if (root.TryGetProperty("color", out var c) && c.GetArrayLength() == 4)
            {
                material.Color = new Color(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c[3].GetSingle());
            }

            return material;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Log.Error("Material resource " + name + " cannot be read: " + ex.Message);
            return null;
        }
    }

    public static TextAsset? LoadTextAssets(string path) => loadResources<TextAsset>(path);

    public static object? LoadSpriteAssets(string path) => LoadResource(path, AssetKinds.Sprite);

    public static SceneObject? LoadGameObjectAssets(string path) => loadResources<SceneObject>(path);

    private static T? loadResources<T>(string path) where T : class => LoadResource(path, typeof(T)) as T;

    public static SceneObject? LoadPrefabBundle(string key) =>
        AppConst.AssetBundleMode ? AssetBundleManager.Peek?.LoadPrefab(key) : null;

    /// <summary>The pool's template of the key, else the bundle's.</summary>
    public static SceneObject? LoadCachePrefabBundle(CachePoolAsync? pool, string key) =>
        pool?.GetCachePrefabOf(key) ?? LoadPrefabBundle(key);

    public static byte[]? LoadBytesBundle(string key) =>
        AppConst.AssetBundleMode ? AssetBundleManager.Peek?.LoadBytes(key) : null;

    public static object? LoadTextureBundle(SceneObject owner, string path) =>
        AppConst.AssetBundleMode ? AssetBundleManager.Peek?.LoadTexture(owner, path) : null;

    /// <summary>A 2D texture; a texture of another kind is a type error.</summary>
    public static object? LoadTexture2DBundle(SceneObject owner, string path)
    {
        var texture = LoadTextureBundle(owner, path);
        if (texture is not null && !AssetKinds.Texture2D.IsInstanceOfType(texture))
        {
            throw new InvalidCastException(path + " is not a 2D texture");
        }

        return texture;
    }

    public static object? LoadSpriteFromAtlasBundle(SceneObject owner, string spriteName, string atlasName) =>
        AppConst.AssetBundleMode ? AssetBundleManager.Peek?.LoadSprite(owner, spriteName, atlasName) : null;

    public static Promise<AudioClip> LoadAudioClipBundleAsync(SceneObject? owner, string name, string extension) =>
        AppConst.AssetBundleMode && AssetBundleManager.Peek is { } manager
            ? manager.LoadAudioClipBundleAsync(owner, name, extension)
            : Promise<AudioClip>.Resolved(null);

    public static T? LoadAssetBundle<T>(string key) where T : class =>
        AppConst.AssetBundleMode ? AssetBundleManager.Peek?.LoadAssets<T>(key) : null;


    private static string StripExtension(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Length > 0 ? path.Replace(ext, string.Empty, StringComparison.Ordinal) : path;
    }
}
