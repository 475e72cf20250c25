using Vexa.Engine;

namespace Vexa.Client.Data;

public static partial class FileManager
{
    /// <summary>Copies a file as bytes; a failure is logged.</summary>
    public static void BinaryCopyFile(string source, string target) => Copy(() =>
    {
        var bytes = File.ReadAllBytes(source);
        WriteBytes(target, bytes);
    });

    /// <summary>Copies a file as UTF-8 text; a failure is logged.</summary>
    public static void StringCopyFile(string source, string target) => Copy(() =>
        WriteBytes(target, new System.Text.UTF8Encoding(false).GetBytes(File.ReadAllText(source, System.Text.Encoding.UTF8))));

    /// <summary>
    /// Deletes the files of a folder (its sub-folders first when asked), keeping each file whose name part
    /// between the first and the second "." is in <paramref name="keep"/>.
    /// </summary>
    public static void ClearPath(string folder, bool subFolders = false, IReadOnlyCollection<string>? keep = null)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        if (subFolders)
        {
            foreach (var sub in Directory.GetDirectories(folder))
            {
                ClearPath(sub, true, keep);
            }
        }

        foreach (var file in Directory.GetFiles(folder))
        {
            var parts = Path.GetFileName(file).Split('.');
            if (keep is not null && parts.Length > 1 && keep.Contains(parts[1]))
            {
                continue;
            }

            File.Delete(file);
            AssetBundleManager.DataFolderChanged();
        }

        Log.Info("Clear path: " + folder);
    }

    /// <summary>Deletes everything inside a folder, read-only files included; the folder itself stays.</summary>
    public static void DeleteFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            entry.Attributes &= ~FileAttributes.ReadOnly;
            if (entry is DirectoryInfo dir)
            {
                DeleteFolder(dir.FullName);
                dir.Delete();
            }
            else
            {
                entry.Delete();
            }

            AssetBundleManager.DataFolderChanged();
        }
    }

    /// <summary>Copies a folder with everything in it; existing files are replaced.</summary>
    public static void CopyDirectory(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(source))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
            AssetBundleManager.DataFolderChanged();
        }

        foreach (var sub in Directory.GetDirectories(source))
        {
            CopyDirectory(sub, Path.Combine(target, Path.GetFileName(sub)));
        }
    }

    private static void Copy(Action copy)
    {
        try
        {
            copy();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Copy file error: " + ex);
        }
    }
}
