/*
 * Keeps named secrets as one JSON object on disk. Save, Read and Delete each take the lock and
 * load the whole file afresh, so no copy of the secrets is cached between calls. Save and Delete
 * then pass the changed dictionary to Write, which creates the folder if needed and replaces the
 * file through a temporary one, so a reader sees either the old content or the new.
 */
using System.Text.Json;
using Vexa.Engine;

namespace Vexa.Client.Platform;

/// <summary>
/// Secrets in a JSON file readable by its owner only (mode 0600) under the user's configuration folder,
/// for machines without a Secret Service. Never the settings file, never a log.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly object _gate = new();

    public FileCredentialStore(string path)
    {
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>$XDG_CONFIG_HOME/vexa/credentials.json (default ~/.config/vexa/credentials.json).</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // A relative value counts as unset; otherwise the file's place would depend on the current
        // directory.
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return Path.Combine(config, "vexa", "credentials.json");
    }

    public void Save(string name, string secret)
    {
        lock (_gate)
        {
            var all = Load();
            all[name] = secret;
            Write(all);
        }
    }

    public string? Read(string name)
    {
        lock (_gate)
        {
            return Load().TryGetValue(name, out var value) ? value : null;
        }
    }

    public void Delete(string name)
    {
        lock (_gate)
        {
            var all = Load();
            // Deleting an unknown name writes nothing, so it creates neither the folder nor the
            // file.
            if (all.Remove(name))
            {
                Write(all);
            }
        }
    }

    private Dictionary<string, string> Load()
    {
        if (!File.Exists(FilePath))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        try
        {
            // A file holding the JSON literal null deserialises to null, which becomes an empty
            // store.
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath))
                ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            // Only malformed JSON ends here; I/O errors reach the caller. The next Save replaces
            // the damaged file with its own entry alone.
            Log.Warning("credential file is damaged and is read as empty: " + FilePath);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private void Write(Dictionary<string, string> all)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                // The owner's execute bit is needed to enter the folder. A folder that already
                // exists keeps its mode.
                Directory.CreateDirectory(folder, OwnerOnly | UnixFileMode.UserExecute);
            }
        }

        WriteOwnerOnly(FilePath, Vexa.Client.Utilities.Encoding.GetBytes(JsonSerializer.Serialize(all)));
    }

    // Like the engine's whole-file write, but the temporary file is 0600 from its creation,
    // so the secret is never readable by others, not even for a moment.
    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        // The temporary file sits beside the target so that the move is a rename within one
        // folder.
        var temp = full + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                // The bytes must reach the disk before the rename, or a crash could leave the
                // final name on incomplete content.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }
}
