namespace Vexa.Pack.PatchSteps;

/// <summary>
/// Last step: turns what the earlier steps put in the packaged folder into the shipped package (archives,
/// file lists, version) and the resource server's folders for version N and N+1. Built-in resources
/// stay loose in the packaged folder.
/// </summary>
public sealed class PatchStep : IPackStep
{
    /// <summary>The version the package ships; the server also carries the next one.</summary>
    public const long PackagedVersion = 1;

    private const string ResourcesFolder = "Resources";

    public string Name => "patch";

    public void Run(PackContext context)
    {
        RemovePreviousOutputs(context.PackagedRoot);
        var files = PatchPacker.ReadContent(context.PackagedRoot)
            .Where(f => !f.Path.StartsWith(ResourcesFolder + "/", StringComparison.Ordinal))
            .ToList();

        using var signer = context.SigningKey is { } key ? ListSigner.Load(key) : ListSigner.Development(context.OutRoot);
        var layout = PatchPacker.Build(files, context.OutRoot, PackagedVersion, signer);
        foreach (var file in files)
        {
            File.Delete(Path.Combine(context.PackagedRoot, file.Path));
        }

        foreach (var dir in Directory.EnumerateDirectories(context.PackagedRoot))
        {
            if (Path.GetFileName(dir) != ResourcesFolder && !Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).Any(File.Exists))
            {
                Directory.Delete(dir, recursive: true);
            }
        }

        foreach (var source in Directory.EnumerateFiles(layout.PackagedDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(context.PackagedRoot, Path.GetRelativePath(layout.PackagedDir, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, overwrite: true);
        }

        Directory.Delete(Path.Combine(context.OutRoot, "package"), recursive: true);
        Console.WriteLine($"Vexa.Pack: package version {PackagedVersion}, server versions {PackagedVersion} and {PackagedVersion + 1}");
    }

    /// <summary>
    /// A re-run into the same folder finds the last run's lists and archives beside the fresh bundles;
    /// they are not content, and packing them again would list an archive twice.
    /// </summary>
    private static void RemovePreviousOutputs(string packagedRoot)
    {
        var packList = Path.Combine(packagedRoot, "packlist.txt");
        if (File.Exists(packList))
        {
            foreach (var line in File.ReadAllLines(packList))
            {
                var name = line.Split('|')[0];
                if (name.EndsWith(".bin", StringComparison.Ordinal) && !name.Contains('/'))
                {
                    File.Delete(Path.Combine(packagedRoot, name));
                }
            }
        }

        foreach (var name in new[] { "files.txt", "packlist.txt", "split.txt", Vexa.Client.Data.ListSignature.PublicKeyFile })
        {
            File.Delete(Path.Combine(packagedRoot, name));
        }
    }
}
