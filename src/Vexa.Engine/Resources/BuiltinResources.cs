using System.Text.Json;
using Vexa.Engine.IO;

namespace Vexa.Engine;

/// <summary>
/// Named assets built into the application: registered in code, or read from the resources folder
/// (<see cref="AppPaths.ResourcesPath"/>, plus any added folder). A path has no extension ("Templates/Cube");
/// the file's extension picks the loader, and loaders for new asset kinds can be added.
/// </summary>
public static class BuiltinResources
{
    private const long MaxFileBytes = 256L * 1024 * 1024;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Asset>> Registered = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<(string, Type), Asset?> Loaded = new();
    private static readonly List<string> Folders = new();
    private static readonly List<Loader> Loaders = new();

    static BuiltinResources()
    {
        AddDefaultLoaders();
    }

    /// <summary>Looks up assets of stored trees in the built-in resources.</summary>
    public static IAssetResolver Resolver { get; } = new BuiltinResolver();

    /// <summary>Registers an asset under a path, ahead of anything in the folders.</summary>
    public static void Register(string path, Asset asset)
    {
        lock (Gate)
        {
            if (!Registered.TryGetValue(Normalize(path), out var list))
            {
                list = new List<Asset>();
                Registered[Normalize(path)] = list;
            }

            list.Insert(0, asset);
        }
    }

    /// <summary>Adds a folder searched after the registered assets, before the default resources folder.</summary>
    public static void AddFolder(string folder)
    {
        lock (Gate)
        {
            var full = Path.GetFullPath(folder);
            if (!Folders.Contains(full))
            {
                Folders.Add(full);
            }

            Loaded.Clear();
        }
    }

    /// <summary>Adds a loader turning files with <paramref name="extension"/> (".png") into <typeparamref name="T"/>; newer loaders win.</summary>
    public static void RegisterLoader<T>(string extension, Func<string, byte[], T?> load) where T : Asset
    {
        lock (Gate)
        {
            Loaders.Insert(0, new Loader(extension.ToLowerInvariant(), typeof(T), (n, b) => load(n, b)));
            Loaded.Clear();
        }
    }

    /// <summary>The asset at <paramref name="path"/> of kind <typeparamref name="T"/>, or null when there is none.</summary>
    public static T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    /// <summary>The asset at <paramref name="path"/> usable as <paramref name="type"/>, or null.</summary>
    public static Asset? Load(string path, Type type)
    {
        var key = Normalize(path);
        lock (Gate)
        {
            if (Registered.TryGetValue(key, out var list))
            {
                foreach (var asset in list)
                {
                    if (type.IsInstanceOfType(asset))
                    {
                        return asset;
                    }
                }
            }

            if (Loaded.TryGetValue((key, type), out var cached))
            {
                return cached;
            }

            var made = LoadFromFolders(key, type);
            Loaded[(key, type)] = made;
            return made;
        }
    }

    /// <summary>The raw bytes of a file at <paramref name="path"/> with one of the <paramref name="extensions"/>.</summary>
    public static byte[]? ReadBytes(string path, params string[] extensions)
    {
        var key = Normalize(path);
        lock (Gate)
        {
            foreach (var file in Candidates(key))
            {
                if (extensions.Length == 0 || extensions.Contains(Path.GetExtension(file), StringComparer.OrdinalIgnoreCase))
                {
                    return ReadBounded(file);
                }
            }
        }

        return null;
    }

    /// <summary>Forgets registered and cached assets and added folders (tests, restart).</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Registered.Clear();
            Loaded.Clear();
            Folders.Clear();
            Loaders.Clear();
            AddDefaultLoaders();
        }
    }

    private static Asset? LoadFromFolders(string key, Type type)
    {
        foreach (var file in Candidates(key))
        {
            var ext = Path.GetExtension(file).ToLowerInvariant();
            foreach (var loader in Loaders)
            {
                if ((loader.Extension != "*" && loader.Extension != ext) || !type.IsAssignableFrom(loader.Type))
                {
                    continue;
                }

                var bytes = ReadBounded(file);
                if (bytes is null)
                {
                    return null;
                }

                try
                {
                    var asset = loader.Load(Path.GetFileName(key), bytes);
                    if (asset is not null)
                    {
                        return asset;
                    }
                }
                catch (Exception ex) when (ex is JsonException or FormatException or InvalidDataException or ArgumentException)
                {
                    Log.Error($"Built-in resource '{key}' ({Path.GetFileName(file)}) could not be read: {ex.Message}");
                }
            }
        }

        return null;
    }

    private static IEnumerable<string> Candidates(string key)
    {
        var folders = new List<string>(Folders) { AppPaths.ResourcesPath };
        foreach (var folder in folders)
        {
            if (!SafePath.TryCombine(folder, key, out var full, out _))
            {
                continue;
            }

            var dir = Path.GetDirectoryName(full);
            var name = Path.GetFileName(full);
            if (dir is null || !Directory.Exists(dir))
            {
                continue;
            }

            var files = Directory.GetFiles(dir, name + ".*");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                // "Cube.json" for "Cube", but not "Cube.old.json".
                if (Path.GetFileNameWithoutExtension(f) == name)
                {
                    yield return f;
                }
            }
        }
    }

    private static byte[]? ReadBounded(string file)
    {
        var info = new FileInfo(file);
        if (info.Length > MaxFileBytes)
        {
            Log.Error($"Built-in resource '{file}' is too large ({info.Length} bytes).");
            return null;
        }

        return File.ReadAllBytes(file);
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static void AddDefaultLoaders()
    {
        Loaders.Add(new Loader(UI.BitmapFontAsset.Extension, typeof(UI.BitmapFontAsset), (n, b) => UI.BitmapFontAsset.Read(n, b)));
        Loaders.Add(new Loader(".json", typeof(ObjectTemplate), (n, b) => ObjectTemplate.FromJson(n, new TextAsset(n, b).Text)));
        foreach (var picture in new[] { ".png", ".jpg", ".jpeg" })
        {
            Loaders.Add(new Loader(picture, typeof(BinaryAsset), (n, b) => new BinaryAsset(n, picture[1..], b)));
        }

        Loaders.Add(new Loader("*", typeof(TextAsset), (n, b) => new TextAsset(n, b)));
    }

    private sealed record Loader(string Extension, Type Type, Func<string, byte[], Asset?> Load);

    private sealed class BuiltinResolver : IAssetResolver
    {
        public object? Resolve(string path, Type type) =>
            typeof(Asset).IsAssignableFrom(type) ? Load(path, type)
            : Load(path, typeof(Asset)) is IAssetValue { Value: var value } && type.IsInstanceOfType(value) ? value : null;
    }
}
