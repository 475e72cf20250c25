using System.Collections;
using System.Globalization;

namespace Vexa.Client.Core;

public partial class LuaManager
{
    /// <summary>
    /// The per-frame variant of the script-bundle load: one bundle per frame through <see cref="LuaLoader.AddBundle"/>,
    /// progress as index ÷ count unless <paramref name="versionCheckRunning"/> says the version check owns the bar;
    /// then the name list is forgotten and <paramref name="onBundleLoaded"/> runs.
    /// </summary>
    public IEnumerator LoadBundleIOS(Action? onBundleLoaded, Func<bool>? versionCheckRunning = null)
    {
        var folder = string.Format(CultureInfo.InvariantCulture, "{0}lua/", Util.DataPath);
        Directory.CreateDirectory(folder);
        var dataPath = Util.DataPath.Replace('\\', '/');
        var files = Directory.GetFiles(folder, "*" + AppConst.ExtName, SearchOption.AllDirectories)
            .Select(f => f.Replace('\\', '/').Replace(dataPath, string.Empty, StringComparison.Ordinal))
            .ToList();
        for (var i = 0; i < files.Count; i++)
        {
            if (loader is not { } current)
            {
                yield break;
            }

            current.AddBundle(files[i]);
            if (versionCheckRunning?.Invoke() != true)
            {
                bundleProgress?.Invoke((float)i / files.Count);
            }

            yield return null;
        }

        loader?.bundleMd5.Clear();
        onBundleLoaded?.Invoke();
    }
}
