namespace Vexa.Client.Core;

/// <summary>Finds out at start whether the data folder can be written, before anything is patched into it.</summary>
public static class DataFolderCheck
{
    private const string ProbeName = ".write-check";

    /// <summary>Null when the folder exists (or was made) and takes a file; otherwise why it does not.</summary>
    public static string? Problem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ProbeName);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (IOException ex)
        {
            return ex.Message;
        }
        catch (UnauthorizedAccessException ex)
        {
            return ex.Message;
        }
    }

    /// <summary>What the player is told: which folder, why, and what to do.</summary>
    public static string Text(string folder, string problem) =>
        "The data folder " + folder + " cannot be written (" + problem.TrimEnd('.', ' ') + "). " +
        "Start the game with --data-root DIR naming a folder you can write to, or make this one writable.";
}
