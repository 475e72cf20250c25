namespace Vexa.Engine.Rendering;

/// <summary>How the scene's fog thickens with distance.</summary>
public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>The ambient light and fog of one scene; fog is off until the scene says otherwise.</summary>
public sealed class SceneRenderSettings
{
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f, 1f);

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;
}

/// <summary>The render settings of the active scene.</summary>
public static class RenderSettings
{
    private static SceneRenderSettings Active => SceneManager.ActiveScene.RenderSettings;

    /// <summary>The light every surface gets besides the scene's lights.</summary>
    public static Color ambientLight
    {
        get => Active.Ambient;
        set => Active.Ambient = value;
    }

    /// <summary>Whether the active scene renders fog.</summary>
    public static bool fog
    {
        get => Active.Fog;
        set => Active.Fog = value;
    }

    public static Color fogColor
    {
        get => Active.FogColor;
        set => Active.FogColor = value;
    }

    public static FogMode fogMode
    {
        get => Active.FogMode;
        set => Active.FogMode = value;
    }

    public static float fogDensity
    {
        get => Active.FogDensity;
        set => Active.FogDensity = value;
    }

    public static float fogStartDistance
    {
        get => Active.FogStartDistance;
        set => Active.FogStartDistance = value;
    }

    public static float fogEndDistance
    {
        get => Active.FogEndDistance;
        set => Active.FogEndDistance = value;
    }
}

/// <summary>Stored in a scene to give it fog: applies its values to its own scene's settings when it wakes.</summary>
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
        if (SceneObject.Scene is not { } scene)
        {
            return;
        }

        var s = scene.RenderSettings;
        s.Fog = fog;
        s.FogColor = fogColor;
        s.FogMode = fogMode;
        s.FogDensity = fogDensity;
        s.FogStartDistance = fogStartDistance;
        s.FogEndDistance = fogEndDistance;
    }
}
