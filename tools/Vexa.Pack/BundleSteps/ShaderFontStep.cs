using Vexa.Engine.Bundles;

namespace Vexa.Pack;

/// <summary>
/// The two bundles packaged inside the application: "shader.ab" (the shaders of content/shaders/ and the
/// variant list "default") and "font.ab" (the font "FZCuYuan", from the system's WenQuanYi Micro Hei).
/// </summary>
public sealed class ShaderFontStep : IPackStep
{
    public const string ShaderBundle = "shader.ab";
    public const string FontBundle = "font.ab";
    public const string FontAsset = "FZCuYuan";

    /// <summary>The font file used for the font bundle; a setting so other machines can point elsewhere.</summary>
    public static string FontFile { get; set; } =
        Environment.GetEnvironmentVariable("VEXA_PACK_FONT") ?? "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    public string Name => "shaders and font";

    public void Run(PackContext context)
    {
        var shaders = new BundleWriter();
        var names = new List<string>();
        foreach (var file in context.ContentFiles("shaders", "*.glsl"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            names.Add(name);
            shaders.Add("assets/shaders/" + name + ".glsl", BundleEntryType.Text, File.ReadAllText(file));
        }

        shaders.Add("assets/shaders/default.variants", BundleEntryType.Text, string.Join("\n", names) + "\n");
        context.WriteBundle(ShaderBundle, shaders);

        if (!File.Exists(FontFile))
        {
            throw new PackException($"the font file {FontFile} is missing (Debian package fonts-wqy-microhei)");
        }

        var font = new BundleWriter();
        font.Add("assets/fonts/" + FontAsset + Path.GetExtension(FontFile), BundleEntryType.Binary, File.ReadAllBytes(FontFile));
        context.WriteBundle(FontBundle, font);
    }
}
