namespace Vexa.Engine.Rendering;

/// <summary>
/// Stored in a scene to give it fog: applies its values to the render settings when it wakes and takes the
/// fog away again when its scene goes, so the next scene starts without it.
/// </summary>
public sealed class SceneFog : Behaviour
{
    public bool fog = true;

    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);

    public FogMode fogMode = FogMode.ExponentialSquared;

    public float fogDensity = 0.01f;

    public float fogStartDistance;

    public float fogEndDistance = 300f;

    protected internal override void Awake()
    {
        RenderSettings.fog = fog;
        RenderSettings.fogColor = fogColor;
        RenderSettings.fogMode = fogMode;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.fogStartDistance = fogStartDistance;
        RenderSettings.fogEndDistance = fogEndDistance;
    }

    protected internal override void OnDestroy()
    {
        if (fog)
        {
            RenderSettings.fog = false;
        }
    }
}
