using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A Gaussian blur at a reduced size, ping-ponged through its two passes.</summary>
public class GuassBlurEffect : PostEffectBase
{
    public float BlurSize = 1f;

    /// <summary>Divides each side of the image; at least 1.</summary>
    public int downSample = 2;

    /// <summary>Blur rounds; at most 16.</summary>
    public int interator = 2;

    protected override AfterScreenManager.EventType? Kind => AfterScreenManager.EventType.GuassBlur;

    protected override void Render(RenderTexture source, RenderTexture destination, Material material) =>
        Blur(source, destination, material, BlurSize, downSample, interator, null);

    /// <summary>The downsampled blur; with <paramref name="finish"/> the last draw is left to the caller.</summary>
    internal static void Blur(RenderTexture source, RenderTexture destination, Material material, float blurSize, int downSample, int iterations, Action<RenderTexture>? finish)
    {
        var ds = Math.Max(1, downSample);
        var w = Math.Max(1, source.Width / ds);
        var h = Math.Max(1, source.Height / ds);
        var a = RenderTexture.GetTemporary(w, h);
        var b = RenderTexture.GetTemporary(w, h);
        material.SetFloat("_BlurSize", blurSize);
        Graphics.Blit(source, a);
        for (var i = 0; i < Math.Clamp(iterations, 0, 16); i++)
        {
            Graphics.Blit(a, b, material, 0);
            Graphics.Blit(b, a, material, 1);
        }

        if (finish is null)
        {
            Graphics.Blit(a, destination);
        }
        else
        {
            finish(a);
        }

        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }
}
