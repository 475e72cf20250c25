using Vexa.Engine;
using Vexa.Engine.Bundles;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Data;

/// <summary>
/// The game's view of an engine bundle: templates come out as live template objects, sounds as audio clips,
/// bytes entries as text assets, the manifest entry as the manifest. Each asset is made once.
/// </summary>
public sealed class ContainerAssetBundle : IAssetBundle
{
    private readonly Bundle _bundle;
    private readonly Dictionary<string, object?> _made = new(StringComparer.OrdinalIgnoreCase);
    private bool _unloaded;

    public ContainerAssetBundle(Bundle bundle, string? name = null)
    {
        _bundle = bundle;
        Name = name ?? bundle.Name;
    }

    public string Name { get; }

    /// <summary>The engine bundle underneath (scene lookups and asset fields of templates resolve through it).</summary>
    public Bundle Bundle => _bundle;

    public object? LoadAsset(string name, Type type)
    {
        if (_unloaded || !_bundle.TryGetEntry(name, out var entry))
        {
            return null;
        }

        var key = entry.Name + "|" + KindOf(type);
        if (!_made.TryGetValue(key, out var asset))
        {
            asset = Make(entry, type);
            _made[key] = asset;
        }

        return asset is not null && type.IsInstanceOfType(asset) ? asset : null;
    }

    public AssetLoadRequest LoadAssetAsync(string name, Type type)
    {
        // Entries are read on demand from an already open bundle; the wait is the request's one frame.
        var request = new AssetLoadRequest();
        var value = LoadAsset(name, type);
        EngineHost.Current.Dispatcher.Defer(() => request.Complete(value));
        return request;
    }

    public object[]? LoadAllAssets(Type? type)
    {
        if (_unloaded)
        {
            return null;
        }

        var list = new List<object>();
        foreach (var e in _bundle.Entries)
        {
            var asset = LoadAsset(e.Name, type ?? typeof(object));
            if (asset is not null)
            {
                list.Add(asset);
            }
        }

        return list.ToArray();
    }

    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_unloaded)
        {
            return;
        }

        _unloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in _made.Values)
            {
                if (asset is EngineObject obj)
                {
                    EngineObject.Destroy(obj);
                }
            }
        }

        _made.Clear();
        _bundle.Dispose();
    }

    /// <summary>Destroys the assets made so far; the next request reads them from the bundle again. Templates stay.</summary>
    public int ReleaseLoadedAssets()
    {
        if (_unloaded)
        {
            return 0;
        }

        var released = 0;
        foreach (var (key, asset) in _made.ToList())
        {
            if (asset is SceneObject)
            {
                continue;
            }

            if (asset is EngineObject obj && obj.IsAlive())
            {
                EngineObject.DestroyImmediate(obj);
            }

            _made.Remove(key);
            released++;
        }

        return released;
    }

    private static string KindOf(Type type) =>
        type == typeof(SceneObject) ? "template"
        : type == typeof(AudioClip) ? "audio"
        : type == typeof(AssetBundleManifest) ? "manifest"
        : type == typeof(Sprite) ? "sprite"
        : typeof(Texture).IsAssignableFrom(type) ? "texture"
        : type == typeof(Vexa.Engine.UI.Font) ? "font"
        : "asset";

    private object? Make(BundleEntry entry, Type type)
    {
        try
        {
            if (type == typeof(SceneObject) || (type == typeof(object) && entry.Type == BundleEntryType.Template))
            {
                if (_bundle.LoadAsset<ObjectTemplate>(entry.Name) is not { } template)
                {
                    return null;
                }

                if (template.Assets is not TemplateAssets)
                {
                    template.Assets = new TemplateAssets(this, template.Assets);
                }

                return TemplateStore.Park(template) is { } live ? TemplateStore.Remember(live, entry.Name) : null;
            }

            if (type == typeof(AudioClip))
            {
                return AudioClip.Load(Path.GetFileNameWithoutExtension(entry.Name), _bundle.ReadBytes(entry));
            }

            if (type == typeof(AssetBundleManifest) || entry.Type == BundleEntryType.Manifest)
            {
                return AssetBundleManifest.Parse(new TextAsset(entry.Name, _bundle.ReadBytes(entry)).Text);
            }

            if (type == typeof(object) && IsSound(entry.Name))
            {
                return AudioClip.Load(Path.GetFileNameWithoutExtension(entry.Name), _bundle.ReadBytes(entry));
            }

            if (typeof(Texture).IsAssignableFrom(type) && entry.Type == BundleEntryType.Texture)
            {
                return Texture2D.FromEncoded(_bundle.ReadBytes(entry), ShortName(entry));
            }

            if (type == typeof(Sprite) && entry.Type == BundleEntryType.Texture)
            {
                // An atlas bundle holds one picture per sprite; each becomes a sprite of its whole picture.
                var picture = LoadAsset(entry.Name, typeof(Texture2D)) as Texture2D;
                return picture is null ? null : Sprite.Create(picture) is { } sprite ? Named(sprite, ShortName(entry)) : null;
            }

            if (type == typeof(Vexa.Engine.UI.Font))
            {
                return new Vexa.Engine.UI.Font(ShortName(entry), _bundle.ReadBytes(entry));
            }

            var asset = _bundle.LoadAsset(entry.Name, typeof(Asset));
            if (type == typeof(TextAsset) && asset is BinaryAsset binary)
            {
                return new TextAsset(binary.Name, binary.Bytes);
            }

            return asset;
        }
        catch (BundleFormatException ex)
        {
            Log.Error($"Asset '{entry.Name}' of bundle '{Name}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Asset fields of this bundle's templates: the bundle's own entries first (sounds come out as clips), then the
    /// bundles already loaded, which hold its dependencies while it is being read.
    /// </summary>
    private sealed class TemplateAssets(ContainerAssetBundle owner, IAssetResolver? own) : IAssetResolver
    {
        public object? Resolve(string path, Type type) =>
            own?.Resolve(path, type)
            ?? owner.LoadAsset(path, type)
            ?? owner.LoadAsset(AssetBundleManager.ResRoot + path.ToLowerInvariant(), type)
            ?? AssetBundleManager.Peek?.FindLoadedAsset(path, type);
    }

    private static string ShortName(BundleEntry entry) => Path.GetFileNameWithoutExtension(entry.Name);

    private static Sprite Named(Sprite sprite, string name)
    {
        sprite.Name = name;
        return sprite;
    }

    private static bool IsSound(string name) =>
        name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);
}
