using System.Text.Json;
using Vexa.Engine;
using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>Runs the pack steps in order and reports the first failure.</summary>
public static class Packer
{
    /// <summary>The steps of a full pack; later steps may use what earlier ones produced.</summary>
    public static IReadOnlyList<IPackStep> DefaultSteps() => new IPackStep[]
    {
        new PicturesStep(),
        new TemplatesStep(),
        new Models.ModelsStep(),
        new ScenesStep(),
        new TextStep(),
        new SoundsStep(),
        new SceneBundlesStep(),
        new ShaderFontStep(),
        new UiStep(),
        new AtlasStep(),
        new WorldSteps(),
        new FieldStep(),
        new EntitiesStep(),
        new CutscenesStep(),
        new SkillsStep(),
        new ManifestStep(),
        new ScriptSteps(),
        new PartTexturesStep(),
        new PatchSteps.PatchStep(),
    };

    public static int Run(PackOptions options, IReadOnlyList<IPackStep> steps)
    {
        if (!Directory.Exists(options.ContentRoot))
        {
            Console.Error.WriteLine($"Vexa.Pack: content folder '{options.ContentRoot}' does not exist");
            return 1;
        }

        using var outputLock = LockOutput(options.OutRoot);
        if (outputLock is null)
        {
            Console.Error.WriteLine($"Vexa.Pack: another pack is writing '{options.OutRoot}'; wait for it to end or give another --out");
            return 3;
        }

        var context = new PackContext(options);
        foreach (var step in steps)
        {
            try
            {
                step.Run(context);
            }
            catch (Exception ex) when (ex is PackException or JsonException or IOException or BundleFormatException or ArgumentException)
            {
                Console.Error.WriteLine($"Vexa.Pack: {step.Name} failed: {ex.Message}");
                return 1;
            }
        }

        Console.WriteLine($"Vexa.Pack: {context.Bundles.Count} bundles, {context.Pictures.Count} pictures -> {options.OutRoot}");
        return 0;
    }

    /// <summary>Name of the lock file a pack holds in its output folder while it writes there.</summary>
    public const string LockFileName = ".pack.lock";

    /// <summary>
    /// Takes the output folder's lock, held as long as the returned stream is open; null when another pack
    /// (in this process or another) holds it, since two packs writing one folder spoil each other's files.
    /// </summary>
    public static FileStream? LockOutput(string outRoot)
    {
        Directory.CreateDirectory(outRoot);
        try
        {
            return new FileStream(Path.Combine(outRoot, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Checks that a source file is a well-formed object tree, naming the file when it is not.</summary>
    internal static ObjectTreeDefinition ParseTree(string file)
    {
        try
        {
            return ObjectTreeDefinition.Parse(File.ReadAllText(file));
        }
        catch (JsonException ex)
        {
            throw new PackException($"{file}: {ex.Message}");
        }
    }
}
