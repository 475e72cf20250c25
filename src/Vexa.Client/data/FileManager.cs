using Vexa.Engine;
using Vexa.Engine.IO;

namespace Vexa.Client.Data;

/// <summary>Small file helpers of the start-up and the settings copy.</summary>
public static class FileManager
{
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
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception ex)
        {
            Log.Error("Write file error: " + ex);
        }
    }

    public static void WriteFile(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            Log.Info("Write file to " + path);
        }
        catch (Exception ex)
        {
            Log.Error("Write file error: " + ex);
        }
    }
}
