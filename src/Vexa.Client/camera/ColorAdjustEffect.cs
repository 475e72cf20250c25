/*
 * Draws the screen image through a material that carries brightness, saturation and contrast,
 * registered under the ColorAdjust kind. Created subscribes to the quality manager and applies the
 * current level at once; after that, OnQualityChanged switches the component on or off. OnDestroy
 * drops the subscription before the base teardown.
 */
using Vexa.Client.Platform;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Brightness, saturation and contrast; off at the lowest quality level.</summary>
public class ColorAdjustEffect : PostEffectBase
{
    public const string ShaderName = "Custom/ColorAdjust";

    public float brightness = 1f;
    public float contrast = 1f;
    public float saturation = 1f;

    protected override AfterScreenManager.EventType? Kind => AfterScreenManager.EventType.ColorAdjust;

    protected override void Awake()
    {
        // An already assigned shader is kept; the lookup comes first so the field is filled by the
        // time the base runs.
        shader ??= FindShader(ShaderName);
        base.Awake();
    }

    // Instead of starting off, it follows the quality level from the start.
    protected override void Created()
    {
        QualityManager.Instance.AddQualityChangeDelegate(OnQualityChanged);
        OnQualityChanged(QualityManager.Instance.currentQuality);
    }

    /// <summary>
    /// Level 0 disables and any other level enables, so a value a script gives Enabled lasts only
    /// until the next quality change.
    /// </summary>
    public void OnQualityChanged(int quality)
    {
        if (quality == 0)
        {
            Log.Info("Disable color ajust");
            Enabled = false;
        }
        else
        {
            Log.Info("Enable color ajust");
            Enabled = true;
        }
    }

    protected override void OnDestroy()
    {
        QualityManager.Instance.RemoveQualityChangeDelegate(OnQualityChanged);
        base.OnDestroy();
    }

    protected override void Render(RenderTexture source, RenderTexture destination, Material material)
    {
        material.SetFloat("_Brightness", brightness);
        material.SetFloat("_Saturation", saturation);
        material.SetFloat("_Contrast", contrast);
        Graphics.Blit(source, destination, material);
    }
}
