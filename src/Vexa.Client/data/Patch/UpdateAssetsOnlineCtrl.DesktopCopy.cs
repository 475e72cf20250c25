using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.IO;

namespace Vexa.Client.Data;

public sealed partial class UpdateAssetsOnlineCtrl
{
    /// <summary>The kinds of packaged file the desktop copy takes.</summary>
    public static readonly string[] DesktopCopyExtensions = [".ab", ".txt", ".bytes", ".vexa3d", ".pb", ".conf"];

    /// <summary>
    /// The desktop variant of the first-run unpack: copies each packaged file of those kinds from the platform's
    /// "/AssetBundle" folder into the data folder when the target is missing or its digest differs, and records
    /// its digest. Returns what was copied.
    /// </summary>
    public List<AndroidCopyItem> OnCopyBundleResourcesToGamePath(string? sourceFolder = null)
    {
        var source = sourceFolder ?? Path.Combine(Util.ApplicationDataPath + "/AssetBundle", LuaConst.osDir);
        var copied = new List<AndroidCopyItem>();
        if (!Directory.Exists(source))
        {
            Log.Warning("no packaged folder to copy: " + source);
            return copied;
        }

        var files = Directory.GetFiles(source, "*", SearchOption.AllDirectories)
            .Where(f => DesktopCopyExtensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToList();
        for (var i = 0; i < files.Count; i++)
        {
            var relative = Path.GetRelativePath(source, files[i]).Replace('\\', '/');
            if (!SafePath.TryCombine(Host.DataPath, relative, out var target, out var reason))
            {
                Log.Error("packaged file refused (" + reason + "): " + relative);
                continue;
            }

            var bytes = File.ReadAllBytes(files[i]);
            var srcMd5 = PatchFiles.Md5Hex(bytes);
            var localMd5 = File.Exists(target) ? PatchFiles.Md5Hex(File.ReadAllBytes(target)) : string.Empty;
            if (localMd5 == srcMd5)
            {
                continue;
            }

            PatchFiles.WriteFileAtomic(target, bytes);
            Records.SetString(relative + "_md5", srcMd5);
            copied.Add(new AndroidCopyItem(i, relative, srcMd5, localMd5, target, bytes));
        }

        Records.Save();
        return copied;
    }
}
