namespace Vexa.Engine.Rendering;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Clears colour (to the skybox colour here) and depth.</summary>
    Skybox = 1,

    /// <summary>Clears colour to <see cref="Camera.BackgroundColor"/> and depth.</summary>
    SolidColor = 2,

    /// <summary>Clears depth only, drawing over earlier cameras.</summary>
    Depth = 3,

    /// <summary>Clears nothing.</summary>
    Nothing = 4,
}

/// <summary>Whether a renderer casts shadows.</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}

/// <summary>How a renderer takes reflection probes.</summary>
public enum ReflectionProbeUsage
{
    Off = 0,
    BlendProbes = 1,
    BlendProbesAndSkybox = 2,
    Simple = 3,
}
