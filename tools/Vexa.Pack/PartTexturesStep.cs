/*
 * Reads the part lists in sorted file order, checks each part's name, edge and colour, then has
 * PartTextureFile.Make build the bytes that the context writes. Parts are written as they pass, so
 * a bad one throws after earlier ones have reached the packaged folder.
 */
using System.Globalization;
using System.Text.Json;

namespace Vexa.Pack;

/// <summary>
/// Writes the avatar part-texture files described in content/parttextures/*.json into the package as
/// "combinedtextures/&lt;lower-case material&gt;.bytes": a PNG of the part's colour with a grid, and a JPEG occlusion map.
/// </summary>
public sealed class PartTexturesStep : IPackStep
{
    private static readonly int[] SlotEdges = { 128, 256, 512 };

    public string Name => "parttextures";

    public void Run(PackContext context)
    {
        foreach (var file in context.ContentFiles("parttextures", "*.json"))
        {
            // A JSON null throws here; a list without parts passes and writes nothing.
            var set = JsonSerializer.Deserialize<PartSet>(File.ReadAllText(file), Options)
                ?? throw new PackException($"{file}: empty part-texture list");
            foreach (var part in set.Parts)
            {
                // The name becomes a single file name, so "a/b" is refused before it could land in
                // a subfolder.
                if (string.IsNullOrEmpty(part.Material) || part.Material.IndexOfAny(new[] { '/', '\\', '.' }) >= 0)
                {
                    throw new PackException($"{file}: part material name '{part.Material}' is not a plain name");
                }

                if (Array.IndexOf(SlotEdges, part.Edge) < 0)
                {
                    throw new PackException($"{file}: {part.Material}: edge {part.Edge} is not a part slot edge");
                }

                var (r, g, b) = ParseColor(part.Color, file);
                // Names that differ only in case share one file, and the later part wins.
                context.WritePackaged("combinedtextures/" + part.Material.ToLowerInvariant() + ".bytes", PartTextureFile.Make(part.Edge, r, g, b));
            }
        }
    }

    private static (byte, byte, byte) ParseColor(string text, string source)
    {
        var hex = text.TrimStart('#');
        // The length check is needed because TryParse alone would accept "FFF".
        if (hex.Length != 6 || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            throw new PackException($"{source}: colour '{text}' is not #RRGGBB");
        }

        // Each cast keeps the low eight bits: for FF8000, v >> 16 is 255, v >> 8 is 65408 and is
        // cut to 128, and v is cut to 0.
        return ((byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    private sealed class PartSet
    {
        public List<Part> Parts { get; set; } = new();
    }

    private sealed class Part
    {
        public string Material { get; set; } = string.Empty;

        public int Edge { get; set; }

        public string Color { get; set; } = "#FFFFFF";
    }
}
