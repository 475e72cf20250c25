/*
 * Runs bloom as an image effect in four blits through one material, whose pass indices 0, 1 and 2
 * must match the shader. Awake supplies the material, the slider handlers change the amounts, and
 * OnRenderImage reads them on each call, so a change shows in the next image.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A cheap bloom at a quarter of the screen, blurred at an eighth, added back over the image.</summary>
public class MobileBloom : Behaviour, IImageEffect
{
    public const string MaterialName = "Bloom";
    public const string ShaderName = "Custom/MobileBloom";

    public float BloomAmount = 0.3f;
    public float BlurAmount = 3f;
    public float FadeAmount = 0.3f;
    public Material? material;

    /// <summary>The quarter-screen working size; it follows the window when it is resized.</summary>
    public static int scrWidth => Math.Max(1, Screen.Width / 4);

    public static int scrHeight => Math.Max(1, Screen.Height / 4);

    /// <summary>The built-in "Bloom" material.</summary>
    public static Material LoadBloomMaterial() =>
        new(PostEffectBase.FindShader(ShaderName) ?? Shader.Find(Shader.LitName)!) { Name = MaterialName };

    /// <summary>
    /// A material assigned beforehand is kept.
    /// </summary>
    protected override void Awake() => material ??= LoadBloomMaterial();

    public void Blor(Slider? slider)
    {
        if (slider is not null)
        {
            BlurAmount = slider.Value;
        }
    }

    public void Blum(Slider? slider)
    {
        if (slider is not null)
        {
            BloomAmount = slider.Value;
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        // Without a material the image is still copied, or the destination would get nothing.
        if (material is not { } m)
        {
            Graphics.Blit(source, destination);
            return;
        }

        m.SetFloat("_BlurAmount", BlurAmount * 0.5f);
        m.SetFloat("_FadeAmount", FadeAmount);
        var w = scrWidth;
        var h = scrHeight;
        // A 1920x1080 screen gives 480x270 here, 240x135 for t2 and 480x270 again for t3. Each
        // temporary goes back once the blit that reads it is done.
        var t1 = RenderTexture.GetTemporary(w, h);
        Graphics.Blit(source, t1, m, 0);
        var t2 = RenderTexture.GetTemporary(Math.Max(1, w / 2), Math.Max(1, h / 2));
        Graphics.Blit(t1, t2, m, 1);
        RenderTexture.ReleaseTemporary(t1);
        var t3 = RenderTexture.GetTemporary(w, h);
        Graphics.Blit(t2, t3, m, 1);
        RenderTexture.ReleaseTemporary(t2);
        m.SetFloat("_BloomAmount", BloomAmount);
        // The last pass reads t3 through this property, so t3 may be released only after that
        // blit.
        m.SetTexture("_BloomTex", t3);
        Graphics.Blit(source, destination, m, 2);
        RenderTexture.ReleaseTemporary(t3);
    }
}
