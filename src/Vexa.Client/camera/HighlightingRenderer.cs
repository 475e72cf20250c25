using Vexa.Engine;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The outline highlighter on a camera: lit objects' mask at 1/<see cref="downsampleFactor"/> of the screen,
/// blurred <see cref="iterations"/> times with the spreads below and laid over the image.
/// </summary>
public class HighlightingRenderer : Behaviour
{
    public int downsampleFactor = 4;

    /// <summary>Blur rounds; 0..16.</summary>
    public int iterations = 2;

    public float blurMinSpread = 0.65f;
    public float blurSpread = 0.25f;
    public float blurIntensity = 0.3f;

    /// <summary>The mask's size for a screen of the given size.</summary>
    public (int Width, int Height) MaskSize(int width, int height)
    {
        var d = Math.Max(1, downsampleFactor);
        return (Math.Max(1, width / d), Math.Max(1, height / d));
    }

    /// <summary>The blur spread of round <paramref name="round"/>.</summary>
    public float Spread(int round) => blurMinSpread + (blurSpread * Math.Clamp(round, 0, 16));
}

/// <summary>One object's outline: a constant highlight switched on and off with a fade.</summary>
public class Highlighter : Behaviour
{
    public const float FadeTime = 0.25f;

    private float _target;

    /// <summary>The outline's strength now, 0..1.</summary>
    public float intensity { get; private set; }

    public bool constantOn => _target > 0f;

    public void ConstantOn(float fade = FadeTime) => Switch(1f, fade);

    public void ConstantOff(float fade = FadeTime) => Switch(0f, fade);

    private float _speed;

    private void Switch(float target, float fade)
    {
        _target = target;
        if (fade <= 0f)
        {
            intensity = target;
            _speed = 0f;
            return;
        }

        _speed = 1f / fade;
    }

    protected override void Update()
    {
        if (intensity == _target)
        {
            return;
        }

        var step = _speed * Time.DeltaTime;
        intensity = intensity < _target ? Math.Min(_target, intensity + step) : Math.Max(_target, intensity - step);
    }
}
