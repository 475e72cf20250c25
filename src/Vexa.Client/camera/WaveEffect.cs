/*
 * Passes the wave settings to the material on each render and blits the source through it. The
 * wave's distance is worked out afresh from the time since the last enable, so no per-frame state
 * is kept.
 */
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>An expanding screen wave that starts over each time the effect is enabled.</summary>
public class WaveEffect : PostEffectBase
{
    public const string ShaderName = "Custom/WaveEffect";

    public float waveSpeed = 1f;
    public float distanceFactor = 60f;
    public float timeFactor = -25f;
    public float totalFactor = 2f;
    public float waveWidth = 0.6f;
    public float waveStartTime;

    protected override AfterScreenManager.EventType? Kind => AfterScreenManager.EventType.Wave;

    protected override void Awake()
    {
        // A shader assigned beforehand is kept; the lookup comes first so the field is filled
        // before the base class wakes.
        shader ??= FindShader(ShaderName);
        base.Awake();
    }

    protected override void OnEnable() => waveStartTime = Time.Now;

    protected override void Render(RenderTexture source, RenderTexture destination, Material material)
    {
        material.SetFloat("_distanceFactor", distanceFactor);
        material.SetFloat("_timeFactor", timeFactor);
        material.SetFloat("_totalFactor", totalFactor);
        material.SetFloat("_waveWidth", waveWidth);
        // Grows linearly with no upper limit: at waveSpeed 2, 1.5 seconds after enabling gives 3.
        material.SetFloat("_curWaveDis", (Time.Now - waveStartTime) * waveSpeed);
        Graphics.Blit(source, destination, material);
    }
}
