using System.Text;

namespace Vexa.Client.Data;

/// <summary>
/// Every bundle with its direct dependencies, as stored in the manifest bundle's entry
/// "AssetBundleManifest": one line per bundle, "name|dep1|dep2…", in build order.
/// </summary>
public sealed class AssetBundleManifest : INamedAsset
{
    public const string AssetName = "AssetBundleManifest";

    private readonly List<string> _bundles = new();
    private readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);

    public AssetBundleManifest(IEnumerable<(string Name, IReadOnlyList<string> Dependencies)> bundles)
    {
        foreach (var (name, deps) in bundles)
        {
            if (_direct.ContainsKey(name))
            {
                continue;
            }

            _bundles.Add(name);
            _direct[name] = deps.Where(d => d.Length > 0).ToArray();
        }
    }

    public string Name => AssetName;

    /// <summary>Reads the manifest text; blank lines are skipped.</summary>
    public static AssetBundleManifest Parse(string text)
    {
        var list = new List<(string, IReadOnlyList<string>)>();
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0)
            {
                continue;
            }

            var parts = line.Split('|');
            list.Add((parts[0], parts.Skip(1).ToArray()));
        }

        return new AssetBundleManifest(list);
    }

    /// <summary>The manifest text that <see cref="Parse"/> reads back.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        foreach (var b in _bundles)
        {
            sb.Append(b);
            foreach (var d in _direct[b])
            {
                sb.Append('|').Append(d);
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }

    public string[] GetAllAssetBundles() => _bundles.ToArray();

    public string[] GetDirectDependencies(string bundle) =>
        _direct.TryGetValue(bundle, out var deps) ? deps.ToArray() : Array.Empty<string>();

    /// <summary>Direct and indirect dependencies, each once, deepest first; cycles are cut.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        Walk(bundle, seen, result);
        return result.ToArray();
    }

    private void Walk(string bundle, HashSet<string> seen, List<string> result)
    {
        if (!_direct.TryGetValue(bundle, out var deps))
        {
            return;
        }

        foreach (var d in deps)
        {
            if (seen.Add(d))
            {
                Walk(d, seen, result);
                result.Add(d);
            }
        }
    }
}
