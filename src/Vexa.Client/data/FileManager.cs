using Vexa.Engine;
using Vexa.Engine.IO;

namespace Vexa.Client.Data;

/// <summary>Small file helpers of the start-up and the settings copy.</summary>
public static partial class FileManager
{
    /// <summary>Raised when a write fails because the disk is full; the file on disk is left as it was.</summary>
    public static event Action? DiskFull;

    private static readonly HostLocal<Action<string, byte[]>> WriteBytesForHost = new(static () => DefaultWriteBytes);

    /// <summary>Writes bytes to a path whole; replaced in tests to simulate failing disks.</summary>
    internal static Action<string, byte[]> WriteBytes
    {
        get => WriteBytesForHost.Value;
        set => WriteBytesForHost.Value = value;
    }

    public static bool FileExist(string path) => File.Exists(path);

    public static bool DirectoryExist(string path) => Directory.Exists(path);

    /// <summary>The whole file as UTF-8 text (a byte-order mark is dropped); failures reach the caller.</summary>
    public static string ReadFileString(string path) => File.ReadAllText(path, System.Text.Encoding.UTF8);

    public static byte[] ReadFileByte(string path) => File.ReadAllBytes(path);

    /// <summary>Replaces the file whole with the UTF-8 text; a failure is logged, not thrown.</summary>
    public static void WriteFile(string path, string text)
    {
        try
        {
            WriteBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));
        }
        catch (Exception ex)
        {
            Failed(ex);
        }
    }

    public static void WriteFile(string path, byte[] bytes)
    {
        try
        {
            WriteBytes(path, bytes);
            Log.Info("Write file to " + path);
        }
        catch (Exception ex)
        {
            Failed(ex);
        }
    }

    /// <summary>Puts the default writer back; for tests.</summary>
    internal static void ResetForTests() => WriteBytes = DefaultWriteBytes;

    private static void DefaultWriteBytes(string path, byte[] bytes)
    {
        AtomicFile.WriteAllBytes(path, bytes);
        AssetBundleManager.DataFolderChanged();
    }

    private static void Failed(Exception ex)
    {
        Log.Error("Write file error: " + ex);
        if (DiskErrors.IsDiskFull(ex))
        {
            DiskFull?.Invoke();
        }
    }
}
