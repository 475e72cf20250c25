using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The diffuse ring: a blurred image drawn through a noise-edged ring that grows and then slows.</summary>
public class ScaleEffect : PostEffectBase
{
    public const string ShaderName = "Custom/ScaleEffect";

    public int downSample = 2;
    public int interator = 2;
    public float BlurSize = 1f;
    public float Speed = 0.9f;
    public float SlowEndTime = 2f;
    public float SlowScale = 0.1f;
    public float NoisePow = 0.2f;
    public Texture2D? Noise;
    public float waveStartTime;

    protected override AfterScreenManager.EventType? Kind => AfterScreenManager.EventType.Scale;

    protected override void Awake()
    {
        shader ??= FindShader(ShaderName);
        base.Awake();
    }

    // Every enable, by the registry or directly, restarts the ring.
    protected override void OnEnable() => waveStartTime = Time.Now;

    /// <summary>The ring's radius at <paramref name="elapsed"/> seconds: slowed to SlowScale once past SlowEndTime.</summary>
    public float RingDistance(float elapsed)
    {
        var c = elapsed * Speed;
        return c > SlowEndTime ? SlowEndTime + ((c - SlowEndTime) * SlowScale) : c;
    }

    protected override void Render(RenderTexture source, RenderTexture destination, Material material) =>
        GuassBlurEffect.Blur(source, destination, material, BlurSize, downSample, interator, a =>
        {
            material.SetFloat("_curWaveDis", RingDistance(Time.Now - waveStartTime));
            material.SetTexture("_NoiseTex", Noise);
            material.SetFloat("_NoisePow", NoisePow);
            Graphics.Blit(a, destination, material, 2);
        });
}
