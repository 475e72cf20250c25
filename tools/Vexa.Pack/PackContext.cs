using System.Text;
using Vexa.Engine.Bundles;
using Vexa.Engine.IO;

namespace Vexa.Pack;

/// <summary>
/// What the steps share: the content folder, the packaged folder (shipped beside the executable, with its
/// built-in "Resources/"), and the server folder (bundles as one zstd frame each).
/// </summary>
public sealed class PackContext
{
    public PackContext(PackOptions options)
    {
        ContentRoot = options.ContentRoot;
        OutRoot = options.OutRoot;
        SigningKey = options.SigningKey;
        PackagedRoot = Path.Combine(OutRoot, "packaged");
        ServerRoot = Path.Combine(OutRoot, "server");
        ResourcesRoot = Path.Combine(PackagedRoot, "Resources");
    }

    public string ContentRoot { get; }

    public string OutRoot { get; }

    /// <summary>The private key that signs the server's file lists; null makes or reuses the development key.</summary>
    public string? SigningKey { get; }

    public string PackagedRoot { get; }

    public string ServerRoot { get; }

    public string ResourcesRoot { get; }

    /// <summary>Pictures made by earlier steps, by resource path without extension ("Textures/checker").</summary>
    public SortedDictionary<string, byte[]> Pictures { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundles written so far, by file name.</summary>
    public SortedSet<string> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Source files of a content folder, sorted so the output never depends on the file system's order.</summary>
    public IReadOnlyList<string> ContentFiles(string folder, string pattern)
    {
        var dir = Path.Combine(ContentRoot, folder);
        if (!Directory.Exists(dir))
        {
            return Array.Empty<string>();
        }

        var files = Directory.GetFiles(dir, pattern, SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>Writes a built-in resource under the packaged "Resources/" folder.</summary>
    public void WriteResource(string relativePath, byte[] bytes) =>
        WriteIfChanged(SafePath.Combine(ResourcesRoot, relativePath), bytes);

    public void WriteResource(string relativePath, string text) => WriteResource(relativePath, new UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes a file at the top of the packaged folder (such as config.txt).</summary>
    public void WritePackaged(string relativePath, byte[] bytes) =>
        WriteIfChanged(SafePath.Combine(PackagedRoot, relativePath), bytes);

    /// <summary>Writes a bundle to the packaged folder as it is and to the server folder as one zstd frame.</summary>
    public void WriteBundle(string fileName, BundleWriter bundle)
    {
        var bytes = bundle.ToArray();
        WriteIfChanged(SafePath.Combine(PackagedRoot, fileName), bytes);
        WriteIfChanged(SafePath.Combine(ServerRoot, fileName), BundleCompression.Compress(bytes));
        Bundles.Add(fileName);
    }

    // Unchanged files keep their time stamps, so incremental builds and file watchers stay quiet.
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }

        AtomicFile.WriteAllBytes(path, bytes);
    }
}
