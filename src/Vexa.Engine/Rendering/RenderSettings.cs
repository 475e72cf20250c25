namespace Vexa.Engine.Rendering;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>Scene-wide lighting and fog of the current host.</summary>
public static class RenderSettings
{
    private sealed class Values
    {
        public Color Ambient = new(0.35f, 0.35f, 0.4f, 1f);
        public bool Fog;
        public Color FogColor = Color.Gray;
        public FogMode FogMode = FogMode.Linear;
        public float FogDensity = 0.01f;
        public float FogStart;
        public float FogEnd = 300f;
    }

    private static Values V => EngineHost.Current.GetService(static _ => new Values());

    public static Color ambientLight
    {
        get => V.Ambient;
        set => V.Ambient = value;
    }

    public static bool fog
    {
        get => V.Fog;
        set => V.Fog = value;
    }

    public static Color fogColor
    {
        get => V.FogColor;
        set => V.FogColor = value;
    }

    public static FogMode fogMode
    {
        get => V.FogMode;
        set => V.FogMode = value;
    }

    public static float fogDensity
    {
        get => V.FogDensity;
        set => V.FogDensity = value;
    }

    public static float fogStartDistance
    {
        get => V.FogStart;
        set => V.FogStart = value;
    }

    public static float fogEndDistance
    {
        get => V.FogEnd;
        set => V.FogEnd = value;
    }
}
