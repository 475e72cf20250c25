/*
 * Turns the raw entries of a bundle into assets and scenes. LoadAsset finds the entry, returns the
 * kept result if there is one, and otherwise has MakeAsset read the bytes and hand them to a
 * registered factory or a built-in reader. Resolve serves the references inside stored trees
 * through the same path, while LoadScene parses its tree anew on each call. Factories is shared by
 * all bundles, and a factory registered late does not change assets already kept.
 */
using System.Text.Json;

namespace Vexa.Engine.Bundles;

public sealed partial class Bundle
{
    private static readonly Dictionary<BundleEntryType, Func<string, byte[], Asset?>> Factories = new();

    /// <summary>Sets how entries of a kind become assets (the render side decodes textures and materials).</summary>
    public static void RegisterAssetFactory(BundleEntryType type, Func<string, byte[], Asset?> factory)
    {
        lock (Factories)
        {
            Factories[type] = factory;
        }
    }

    /// <summary>The asset of an entry, made once and kept; null, with a warning, when it is missing or of another kind.</summary>
    public T? LoadAsset<T>(string assetName) where T : Asset => LoadAsset(assetName, typeof(T)) as T;

    public Asset? LoadAsset(string assetName, Type type)
    {
        if (!TryGetEntry(assetName, out var entry))
        {
            return null;
        }

        Asset? asset;
        lock (_gate)
        {
            // The key is the entry's full name, so lookups by short and by full name share one
            // asset. A kept null marks an earlier attempt that gave nothing and is returned
            // without another try.
            if (_assets.TryGetValue(entry.Name, out asset))
            {
                return type.IsInstanceOfType(asset) ? asset : null;
            }
        }

        try
        {
            asset = MakeAsset(entry);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidDataException or BundleFormatException)
        {
            Log.Error($"Asset '{entry.Name}' of bundle '{Name}' could not be read: {ex.Message}");
            // The null is stored below like any result, so later loads return it without parsing
            // or logging again. Exceptions outside the filter leave nothing stored.
            asset = null;
        }

        lock (_gate)
        {
            _assets[entry.Name] = asset;
        }

        return type.IsInstanceOfType(asset) ? asset : null;
    }

    /// <summary>The scene stored under <paramref name="sceneName"/>, or null.</summary>
    public SceneDefinition? LoadScene(string sceneName)
    {
        if (!TryGetEntry(sceneName, out var entry) || entry.Type != BundleEntryType.Scene)
        {
            return null;
        }

        try
        {
            var tree = ObjectTreeDefinition.Parse(new TextAsset(entry.Name, ReadBytes(entry)).Text);
            return new SceneDefinition(Path.GetFileNameWithoutExtension(entry.Name), tree, this);
        }
        catch (JsonException ex)
        {
            Log.Error($"Scene '{entry.Name}' of bundle '{Name}' could not be read: {ex.Message}");
            return null;
        }
    }

    object? IAssetResolver.Resolve(string path, Type type)
    {
        // Stored trees name resources by their path ("Fonts/X"); bundles also know them by file name.
        if (!Contains(path) && Path.GetFileName(path) is { Length: > 0 } file && file != path && Contains(file))
        {
            path = file;
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            return LoadAsset(path, type);
        }

        // A type that is not an Asset can only come from an asset that wraps a value: the asset is
        // loaded under its base type, and its value is returned only if it fits the wanted type.
        return LoadAsset(path, typeof(Asset)) is IAssetValue { Value: var value } && type.IsInstanceOfType(value) ? value : null;
    }

    private Asset? MakeAsset(BundleEntry entry)
    {
        Func<string, byte[], Asset?>? factory;
        lock (Factories)
        {
            Factories.TryGetValue(entry.Type, out factory);
        }

        var bytes = ReadBytes(entry);
        var shortName = Path.GetFileNameWithoutExtension(entry.Name);
        if (factory is not null)
        {
            // A registered factory goes before the built-in readers, the font check included.
            return factory(shortName, bytes);
        }

        // Fonts are told by their extension, whatever entry type they were stored with.
        if (entry.Name.EndsWith(UI.BitmapFontAsset.Extension, StringComparison.OrdinalIgnoreCase))
        {
            return UI.BitmapFontAsset.Read(shortName, bytes);
        }

        // Kinds without a case here, such as Material or Data, become plain text when no factory
        // took them. A texture stays undecoded bytes tagged with its extension, so "Icon.PNG"
        // gives "png".
        return entry.Type switch
        {
            BundleEntryType.Template => ObjectTemplate.FromJson(shortName, new TextAsset(shortName, bytes).Text, this),
            BundleEntryType.Texture => new BinaryAsset(shortName, Path.GetExtension(entry.Name).TrimStart('.').ToLowerInvariant(), bytes),
            BundleEntryType.Mesh => new Rendering.MeshAsset(shortName, Rendering.MeshFormat.Read(shortName, bytes)),
            BundleEntryType.AnimationClip => Animation.ClipFormat.Read(shortName, bytes),
            BundleEntryType.Shader => Rendering.Shader.Parse(new TextAsset(shortName, bytes).Text),
            BundleEntryType.Binary => new BinaryAsset(shortName, Path.GetExtension(entry.Name).TrimStart('.').ToLowerInvariant(), bytes),
            _ => new TextAsset(shortName, bytes),
        };
    }
}
