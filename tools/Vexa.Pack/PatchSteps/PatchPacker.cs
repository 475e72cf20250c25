using System.Globalization;
using System.Text;

namespace Vexa.Pack.PatchSteps;

/// <summary>
/// Builds the packaged folder ("package/Android/") and the server folders ("server/{N}/Android/" and "server/{N+1}/Android/")
/// from a content folder. Files under "packs/" are background packs (order from "packs/{order}/…"); every
/// other file goes into the package's ".bin" archives (one per top-level folder) or is copied plain (root
/// files). Version N+1 changes, adds and removes a file. Content without packs gets two generated ones.
/// Output is byte-for-byte deterministic.
/// </summary>
public static class PatchPacker
{
    private const int ZstdLevel = 9;

    /// <summary>Command line: patch CONTENT_DIR OUT_DIR VERSION [--signing-key FILE].</summary>
    public static int Run(string[] args)
    {
        if (args.Length is not (3 or 5) || !long.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out var version)
            || (args.Length == 5 && args[3] != "--signing-key"))
        {
            Console.Error.WriteLine("usage: Vexa.Pack patch CONTENT_DIR OUT_DIR VERSION [--signing-key FILE]");
            return 2;
        }

        using var signer = args.Length == 5 ? ListSigner.Load(args[4]) : ListSigner.Development(args[1]);
        var layout = Build(args[0], args[1], version, signer: signer);
        Console.WriteLine($"packaged: {layout.PackagedDir}\nserver: {layout.ServerRoot} ({version}, {version + 1})");
        return 0;
    }

    /// <summary>
    /// Packs the content folder's files plus <paramref name="extraFiles"/> (such as bundles made by earlier
    /// pack steps, by relative path) for version <paramref name="version"/> and its successor.
    /// </summary>
    public static PackLayout Build(string contentDir, string outDir, long version, IEnumerable<ContentFile>? extraFiles = null, ListSigner? signer = null)
    {
        if (!Directory.Exists(contentDir))
        {
            throw new DirectoryNotFoundException("content folder missing: " + contentDir);
        }

        var files = ReadContent(contentDir);
        if (extraFiles is not null)
        {
            var extra = extraFiles.ToList();
            files = [.. files.Where(f => extra.All(e => e.Path != f.Path)), .. extra];
            files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        }

        return Build(files, outDir, version, signer);
    }

    /// <summary>
    /// Packs the given files (relative paths, sorted or not) for version <paramref name="version"/> and its successor,
    /// signing each server list with <paramref name="signer"/> (the output folder's development key when null).
    /// </summary>
    public static PackLayout Build(List<ContentFile> files, string outDir, long version, ListSigner? signer = null)
    {
        if (signer is null)
        {
            using var development = ListSigner.Development(outDir);
            return Build(files, outDir, version, development);
        }

        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        var layout = new PackLayout(Path.Combine(outDir, "package", "Android"), Path.Combine(outDir, "server"), version);
        var config = files.FirstOrDefault(f => f.Path == "config.txt");
        var data = files.Where(f => f.Path != "config.txt").ToList();
        if (!data.Any(f => f.PackOrder is not null))
        {
            // Content without background packs still gets two, so the background road has something to fetch.
            Console.WriteLine("Vexa.Pack: no packs/ in the content; adding two generated background packs");
            data.AddRange(GeneratedPacks());
        }

        var versionN = WithVersion(data, version);
        var versionNext = NextVersion(versionN, version + 1);
        WriteServer(layout.ServerFolder(version), versionN, signer);
        WriteServer(layout.ServerFolder(version + 1), versionNext, signer);
        WritePackage(layout.PackagedDir, versionN, config, version);
        WriteFile(Path.Combine(layout.PackagedDir, Vexa.Client.Data.ListSignature.PublicKeyFile), Encoding.ASCII.GetBytes(signer.PublicKeyPem));
        return layout;
    }

    /// <summary>The <c>files.txt</c> line of one file (size of the served bytes).</summary>
    public static string ListLine(ContentFile file, long servedSize) =>
        file.PackOrder is { } order
            ? $"{file.Path}|{Md5(file.Bytes)}|{servedSize}|AssetType:1|order:{order}"
            : $"{file.Path}|{Md5(file.Bytes)}|{servedSize}";

    internal static List<ContentFile> ReadContent(string root)
    {
        var rootFull = Path.GetFullPath(root);
        return Directory.EnumerateFiles(rootFull, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(rootFull, f).Replace('\\', '/'))
            .Where(p => !p.Split('/').Any(s => s.StartsWith('.')))
            .Order(StringComparer.Ordinal)
            .Select(p => new ContentFile(p, File.ReadAllBytes(Path.Combine(rootFull, p)), PackOrderOf(p)))
            .ToList();
    }

    internal static int? PackOrderOf(string path)
    {
        var parts = path.Split('/');
        if (parts[0] != "packs")
        {
            return null;
        }

        return parts.Length > 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var order) ? order : 0;
    }

    private static IEnumerable<ContentFile> GeneratedPacks()
    {
        var random = new Random(1234);
        var first = new byte[96 * 1024];
        var second = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 4000).Select(i => $"pack line {i}\n")));
        random.NextBytes(first);
        yield return new ContentFile("packs/0/pack_a.bytes", first, 0);
        yield return new ContentFile("packs/1/pack_b.ab", second, 1);
    }

    private static List<ContentFile> WithVersion(List<ContentFile> data, long version)
    {
        var result = data.Where(f => f.Path != "version.txt").ToList();
        result.Add(new ContentFile("version.txt", Encoding.UTF8.GetBytes(version.ToString(CultureInfo.InvariantCulture)), null));
        result.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return result;
    }

    private static List<ContentFile> NextVersion(List<ContentFile> current, long next)
    {
        var result = WithVersion(current, next);
        var plain = result.Where(f => f.PackOrder is null && f.Path != "version.txt").ToList();
        if (plain.Count > 0)
        {
            var changed = plain[0];
            var index = result.IndexOf(changed);
            result[index] = changed with { Bytes = [.. changed.Bytes, .. Encoding.UTF8.GetBytes($"\n-- changed in {next}\n")] };
        }

        if (plain.Count > 1)
        {
            result.Remove(plain[^1]);
        }

        var added = new byte[64 * 1024];
        new Random(unchecked((int)next)).NextBytes(added);
        result.Add(new ContentFile($"added/new_{next}.bytes", added, null));
        result.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return result;
    }

    private static void WriteServer(string dir, List<ContentFile> files, ListSigner signer)
    {
        RecreateDirectory(dir);
        var lines = new StringBuilder();
        foreach (var file in files)
        {
            var served = file.Path.EndsWith(".ab", StringComparison.Ordinal) ? Compress(file.Bytes) : file.Bytes;
            WriteFile(Path.Combine(dir, file.Path), served);
            lines.Append(ListLine(file, served.Length)).Append('\n');
        }

        var list = Encoding.UTF8.GetBytes(lines.ToString());
        WriteFile(Path.Combine(dir, "files.txt"), list);
        WriteFile(Path.Combine(dir, Vexa.Client.Data.ListSignature.SignatureFile), Encoding.ASCII.GetBytes(signer.Sign(list)));
    }

    private static void WritePackage(string dir, List<ContentFile> files, ContentFile? config, long version)
    {
        RecreateDirectory(dir);
        WriteFile(Path.Combine(dir, "config.txt"), config?.Bytes ?? Encoding.UTF8.GetBytes("[appsetting]\n"));
        WriteFile(Path.Combine(dir, "version.txt"), Encoding.UTF8.GetBytes(version.ToString(CultureInfo.InvariantCulture)));
        WriteFile(Path.Combine(dir, "split.txt"), "0"u8.ToArray());

        var list = new StringBuilder();
        foreach (var file in files)
        {
            var served = file.Path.EndsWith(".ab", StringComparison.Ordinal) ? Compress(file.Bytes) : file.Bytes;
            list.Append(ListLine(file, served.Length)).Append('\n');
        }

        WriteFile(Path.Combine(dir, "files.txt"), Encoding.UTF8.GetBytes(list.ToString()));

        var packList = new StringBuilder();
        var packaged = files.Where(f => f.PackOrder is null).ToList();
        foreach (var plain in packaged.Where(f => !f.Path.Contains('/')))
        {
            WriteFile(Path.Combine(dir, plain.Path), plain.Bytes);
            packList.Append(plain.Path).Append('|').Append(Md5(plain.Bytes)).Append('\n');
        }

        foreach (var group in packaged.Where(f => f.Path.Contains('/')).GroupBy(f => f.Path[..f.Path.IndexOf('/')]).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            using var raw = new MemoryStream();
            foreach (var file in group)
            {
                Vexa.Client.Data.PackArchive.WriteEntry(raw, file.Path, file.Bytes);
            }

            var archive = Compress(raw.ToArray());
            var name = group.Key + ".bin";
            WriteFile(Path.Combine(dir, name), archive);
            packList.Append(name).Append('|').Append(Md5(archive)).Append('\n');
        }

        WriteFile(Path.Combine(dir, "packlist.txt"), Encoding.UTF8.GetBytes(packList.ToString()));
    }

    public static byte[] Compress(ReadOnlySpan<byte> data) => Vexa.Engine.Bundles.BundleCompression.Compress(data, ZstdLevel);

    public static string Md5(ReadOnlySpan<byte> data) => Vexa.Client.Utilities.MD5.ComputeHashString(data);

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void RecreateDirectory(string dir)
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }

        Directory.CreateDirectory(dir);
    }
}

/// <summary>One content file: its relative path, bytes and, for a background pack, its download order.</summary>
public sealed record ContentFile(string Path, byte[] Bytes, int? PackOrder);

/// <summary>
/// Where the packer put its output. The resource root serves "{version}/Android/files.txt": the web URL is
/// the resource server joined with the version and the platform folder.
/// </summary>
public sealed record PackLayout(string PackagedDir, string ServerRoot, long Version)
{
    public const string PlatformFolder = "Android";

    public string ServerFolder(long version) =>
        Path.Combine(ServerRoot, version.ToString(CultureInfo.InvariantCulture), PlatformFolder);
}
