namespace Vexa.Client.Data;

/// <summary>Paths of the block-wise file downloads.</summary>
public static class DownloadUtil
{
    /// <summary>The temporary file of block <paramref name="index"/>: the local path, "_" and the index.</summary>
    public static string GetTempPath(string localPath, int index) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{localPath}_{index}");

    /// <summary>Creates the folder a file goes into when it does not exist.</summary>
    public static void CreateFolder(string filePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>The user's documents folder followed by "/Downloads".</summary>
    public static string DownloadsFolder => Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments) + "/Downloads";
}
