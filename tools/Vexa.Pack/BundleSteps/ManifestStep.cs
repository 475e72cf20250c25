using System.Text;
using Vexa.Engine.Bundles;
using Vexa.Engine.IO;

namespace Vexa.Pack;

/// <summary>
/// The last bundle step: "bundlemap.txt" (every asset key with its bundle and load type) and the manifest
/// bundle "android.ab" (every bundle with its direct dependencies), from the bundles written before.
/// The packaged shader and font bundles are in neither: the client loads them from the package.
/// </summary>
public sealed class ManifestStep : IPackStep
{
    public const string ManifestBundle = "android.ab";
    public const string ManifestAsset = "AssetBundleManifest";
    public const string MapFile = "bundlemap.txt";
    public const string TypesFile = "bundles.txt";
    private const string ResRoot = "assets/res/";

    public string Name => "bundle map and manifest";

    public void Run(PackContext context)
    {
        var types = ReadTypes(Path.Combine(context.ContentRoot, TypesFile));
        var map = new StringBuilder();
        var manifest = new StringBuilder();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in context.Bundles.ToList())
        {
            if (name is ShaderFontStep.ShaderBundle or ShaderFontStep.FontBundle or ManifestBundle)
            {
                continue;
            }

            using var bundle = Bundle.Open(SafePath.Combine(context.PackagedRoot, name), name);
            manifest.Append(name);
            foreach (var dep in bundle.Dependencies)
            {
                manifest.Append('|').Append(dep);
            }

            manifest.Append('\n');
            var type = types.GetValueOrDefault(name, 0);
            foreach (var entry in bundle.Entries)
            {
                // Scenes are keyed to their own bundles; a shared scene bundle only backs the built-in start.
                if (entry.Type == BundleEntryType.Scene && !name.StartsWith("scenes/", StringComparison.Ordinal))
                {
                    continue;
                }

                var key = KeyOf(entry);
                if (key is null || !keys.Add(key))
                {
                    continue;
                }

                map.Append(key).Append('|').Append(name).Append('|').Append(type).Append('\n');
            }
        }

        var writer = new BundleWriter();
        writer.Add(ManifestAsset, BundleEntryType.Manifest, manifest.ToString());
        context.WriteBundle(ManifestBundle, writer);
        var mapBytes = new UTF8Encoding(false).GetBytes(map.ToString());
        context.WritePackaged(MapFile, mapBytes);
        AtomicWrite(SafePath.Combine(context.ServerRoot, MapFile), mapBytes);
    }

    /// <summary>The asset key of an entry: its path below the resource root without extension; a scene's key is its name.</summary>
    internal static string? KeyOf(BundleEntry entry)
    {
        var name = entry.Name.ToLowerInvariant();
        if (entry.Type == BundleEntryType.Scene)
        {
            return Path.GetFileNameWithoutExtension(name);
        }

        if (!name.StartsWith(ResRoot, StringComparison.Ordinal))
        {
            return null;
        }

        var key = name[ResRoot.Length..];
        var ext = Path.GetExtension(key);
        return ext.Length > 0 ? key[..^ext.Length] : key;
    }

    private static Dictionary<string, int> ReadTypes(string file)
    {
        var types = new Dictionary<string, int>(StringComparer.Ordinal);
        if (!File.Exists(file))
        {
            return types;
        }

        foreach (var raw in File.ReadAllLines(file))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var parts = line.Split('|');
            if (parts.Length != 2 || !int.TryParse(parts[1], out var type) || type is < 0 or > 2)
            {
                throw new PackException($"{file}: '{line}' is not 'bundle|type' with a type of 0, 1 or 2");
            }

            types[parts[0]] = type;
        }

        return types;
    }

    private static void AtomicWrite(string path, byte[] bytes)
    {
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
    }
}
