/*
 * Checks each interface template for a single root object, writes its text as a resource, and
 * renders the bitmap fonts its texts name. Run gets those fonts from PopUpFontAtlas.FontsOf and
 * passes each to Render along with the shared font file. Templates under the bundled root also get
 * a bundle of their own, holding the template and its fonts.
 */
using Vexa.Engine.Bundles;
using Vexa.Engine.UI;

namespace Vexa.Pack;

/// <summary>
/// Checks the interface templates of content/ui/ and writes them as built-in resources under their own paths;
/// the panels, the mask panel and the notice template ("Prefab/...") also go into bundles as the game ships them,
/// one bundle per template named after its key ("prefab/gui/login/loginpanel.ab").
/// </summary>
public sealed class UiStep : IPackStep
{
    private const string BundledRoot = "Prefab/";

    /// <summary>
    /// Loaded on first need and kept for later templates, so content without bitmap fonts packs on
    /// a machine that lacks the font file.
    /// </summary>
    private byte[]? _fontData;

    public string Name => "ui";

    private byte[] FontData()
    {
        if (_fontData is null)
        {
            if (!File.Exists(PopUpFontAtlas.FontFile))
            {
                throw new PackException($"the font file {PopUpFontAtlas.FontFile} is missing (Debian package fonts-wqy-microhei)");
            }

            _fontData = File.ReadAllBytes(PopUpFontAtlas.FontFile);
        }

        return _fontData;
    }

    public void Run(PackContext context)
    {
        var folder = Path.Combine(context.ContentRoot, "ui");
        foreach (var file in context.ContentFiles("ui", "*.json"))
        {
            var tree = Packer.ParseTree(file);
            if (tree.Objects.Count != 1)
            {
                throw new PackException($"{file}: a template needs exactly one root object");
            }

            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var text = File.ReadAllText(file);
            context.WriteResource(relative, text);
            var fonts = new List<(string Asset, byte[] Bytes)>();
            foreach (var (asset, color, size) in PopUpFontAtlas.FontsOf(text))
            {
                // The first text naming an asset sets its colour and size; later texts with that
                // asset in the same template add nothing.
                if (!fonts.Any(f => f.Asset == asset))
                {
                    var bytes = PopUpFontAtlas.Render(FontData(), size, color);
                    fonts.Add((asset, bytes));
                    context.WriteResource(asset + BitmapFontAsset.Extension, bytes);
                }
            }

            if (relative.StartsWith(BundledRoot, StringComparison.Ordinal))
            {
                // The prefix test above is case-sensitive and uses the path as written; only
                // bundle names and entries are lowered, while resources keep their case.
                var key = relative[..^".json".Length].ToLowerInvariant();
                var bundle = new BundleWriter();
                bundle.Add("assets/res/" + key + ".prefab", BundleEntryType.Template, text);
                foreach (var (asset, bytes) in fonts)
                {
                    bundle.Add("assets/res/" + asset.ToLowerInvariant() + BitmapFontAsset.Extension, BundleEntryType.Binary, bytes);
                }

                context.WriteBundle(key + ".ab", bundle);
            }
        }
    }
}
