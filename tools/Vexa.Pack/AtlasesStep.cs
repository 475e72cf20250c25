using System.Text.Json;
using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>
/// Draws the sprite atlases described in content/atlases/*.json into one bundle per atlas, named after its
/// key ("atlas/title/title.ab"): a marker entry under the atlas key, so the bundle map finds the atlas, and
/// one picture per sprite, which the client turns into sprites named after the pictures.
/// </summary>
public sealed class AtlasesStep : IPackStep
{
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    public string Name => "atlases";

    public void Run(PackContext context)
    {
        foreach (var file in context.ContentFiles("atlases", "*.json"))
        {
            var atlas = JsonSerializer.Deserialize<AtlasDescription>(File.ReadAllText(file), Options)
                ?? throw new PackException($"{file}: empty atlas description");
            if (string.IsNullOrEmpty(atlas.Atlas) || atlas.Sprites.Count == 0)
            {
                throw new PackException($"{file}: an atlas needs its key and at least one sprite");
            }

            var key = atlas.Atlas.ToLowerInvariant();
            var bundle = new BundleWriter();
            bundle.Add("assets/res/" + key + ".spriteatlas", BundleEntryType.Text, atlas.Atlas);
            foreach (var sprite in atlas.Sprites)
            {
                if (string.IsNullOrEmpty(sprite.Name) || sprite.Name.Contains('/', StringComparison.Ordinal))
                {
                    throw new PackException($"{file}: a sprite needs a plain name");
                }

                var png = PicturesStep.Encode(sprite, file);
                bundle.Add("assets/res/" + key + "/" + sprite.Name + ".png", BundleEntryType.Texture, png);
            }

            context.WriteBundle(key + ".ab", bundle);
        }
    }

    internal sealed class AtlasDescription
    {
        public string Atlas { get; set; } = string.Empty;

        public List<SpriteDescription> Sprites { get; set; } = new();
    }

    internal sealed class SpriteDescription : PicturesStep.PictureDescription
    {
        public string Name { get; set; } = string.Empty;
    }
}
