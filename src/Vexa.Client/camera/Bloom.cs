using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Bloom over a brightness threshold: bright parts extracted, blurred at a reduced size and added back.</summary>
public class Bloom : PostEffectBase
{
    public const string ShaderName = "Custom/Bloom";

    public float BlurSpeed = 1.5f;
    public int downSample = 3;
    public int interator = 2;
    public float luminThreshold = 0.6f;

    protected override void Awake()
    {
        shader ??= FindShader(ShaderName);
        base.Awake();
    }

    // Placed on a camera of a stored scene, it draws from the start.
    protected override void Created()
    {
    }

    protected override void Render(RenderTexture source, RenderTexture destination, Material material)
    {
        var ds = Math.Max(1, downSample);
        material.SetFloat("_L", luminThreshold);
        var a = RenderTexture.GetTemporary(Math.Max(1, source.Width / ds), Math.Max(1, source.Height / ds));
        var b = RenderTexture.GetTemporary(a.Width, a.Height);
        Graphics.Blit(source, a, material, 0);
        for (var i = 0; i < Math.Clamp(interator, 0, 16); i++)
        {
            material.SetFloat("_B", (BlurSpeed * i) + 1);
            Graphics.Blit(a, b, material, 1);
            Graphics.Blit(b, a, material, 2);
        }

        material.SetTexture("_Bloom", a);
        Graphics.Blit(source, destination, material, 3);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }
}
