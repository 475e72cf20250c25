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
