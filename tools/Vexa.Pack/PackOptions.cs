/*
 * Turns the packer's command line into absolute paths, or into null when an argument is unknown, a
 * flag lacks its value, or --content or --out is missing.
 */
namespace Vexa.Pack;

/// <summary>Command line of the packer.</summary>
public sealed record PackOptions(string ContentRoot, string OutRoot, string? SigningKey = null)
{
    public static PackOptions? Parse(string[] args)
    {
        string? content = null;
        string? output = null;
        string? signingKey = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends a flag with nothing after it to the default case, so a trailing
                // "--out" gives null; a repeated flag keeps its last value.
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--signing-key" when i + 1 < args.Length:
                    signingKey = Path.GetFullPath(args[++i]);
                    break;
                default:
                    return null;
            }
        }

        return content is null || output is null ? null : new PackOptions(Path.GetFullPath(content), Path.GetFullPath(output), signingKey);
    }
}
