using System.Collections;
using System.Text.Json;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Bundles;

namespace Vexa.Client.Core;

public sealed partial class LuaLoader
{
    /// <summary>
    /// Loads and registers the listed bundles, one per frame step, reporting the share taken in after each.
    /// Calls <paramref name="completion"/> once every listed bundle is in; when that cannot happen (an empty
    /// list, an unreadable name list, a bundle that fails to load) <paramref name="failed"/> gets the reason.
    /// </summary>
    public IEnumerator AddBundleListAsync(IReadOnlyList<string> list, Action completion, Action<float>? progress, Action<string>? failed)
    {
        bundleCache.Clear();
        var problems = new List<string>();
        var count = list.Count;
        if (count == 0)
        {
            Log.Error("No lua bundle in " + Util.DataPath + "lua/");
            failed?.Invoke("no script bundles in " + Util.DataPath + "lua/");
            yield break;
        }

        if (!EnsureNameList(out var listError))
        {
            failed?.Invoke("script name list unreadable: " + listError);
            yield break;
        }

        var completed = false;
        foreach (var entry in list)
        {
            var name = entry.ToLowerInvariant();
            if (bundleCache.Contains(name))
            {
                continue;
            }

            // The file keeps its own case on disk; only the name-list key is lower case.
            var path = Util.GetAssetPath(entry);
            if (!File.Exists(path))
            {
                problems.Add(name + " is gone");
                continue;
            }

            var request = Open(path, name);
            preloadAbcr = request.Operation;
            yield return request.Operation;
            yield return null;
            var bundle = request.Bundle;
            preloadAbcr = null;
            if (bundle is null)
            {
                problems.Add(name + " failed to load" + (request.Operation.Error is { } e ? ": " + e : string.Empty));
                continue;
            }

            bundleCache.Add(name);
            if (!Register(name, bundle))
            {
                problems.Add(name + " is not in the name list");
                continue;
            }

            progress?.Invoke((float)bundleCache.Count / count);
            if (bundleCache.Count == count)
            {
                completed = true;
                completion();
            }
        }

        if (!completed)
        {
            var reason = "script bundles incomplete: " + (problems.Count > 0 ? string.Join("; ", problems) : "nothing loaded");
            Log.Error(reason);
            failed?.Invoke(reason);
        }
    }

    /// <summary>Reads the name list unless it is in already; false (logged) when it cannot be read.</summary>
    private bool EnsureNameList(out string error)
    {
        error = string.Empty;
        if (bundleMd5.Count > 0)
        {
            return true;
        }

        try
        {
            LoadLuaMd5();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Log.Error("Lua name list " + NameListFile + " could not be read: " + ex.Message);
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Registers a loaded bundle under its logical name from the name list; false (logged, bundle closed) when it has none.</summary>
    private bool Register(string name, Bundle bundle)
    {
        var key = name.StartsWith("lua/", StringComparison.Ordinal) ? name[4..] : name;
        if (!bundleMd5.TryGetValue(key, out var logical))
        {
            bundle.Dispose();
            Log.Error("Lua bundle " + key + " is not in the name list");
            Log.Error("Add lua bundle error : " + name);
            return false;
        }

        var bundleName = logical.EndsWith(AppConst.ExtName, StringComparison.Ordinal)
            ? logical[..^AppConst.ExtName.Length]
            : logical;
        AddSearchBundle(bundleName, bundle);
        return true;
    }

    private static BundleRequest Open(string path, string name)
    {
        if (AppConst.LuaByteMode)
        {
            var op = BundleLoadOperation.LoadFromFileAsync(path);
            return new BundleRequest(op, () => op.Bundle);
        }

        Bundle? bundle = null;
        string? error = null;
        try
        {
            bundle = Bundle.FromBytes(Crypto.SimpleCrypto(path), name);
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            Vexa.Client.Data.GamePatch.Current?.ReportBrokenBundle(path);
        }

        return new BundleRequest(AsyncOperation.Done(error), () => bundle);
    }

    /// <summary>A bundle load in flight: the operation to wait on and what it yields.</summary>
    private sealed class BundleRequest(AsyncOperation operation, Func<Bundle?> result)
    {
        public AsyncOperation Operation { get; } = operation;

        public Bundle? Bundle => result();
    }
}
