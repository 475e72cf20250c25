namespace Vexa.Engine;

/// <summary>How a 3D sound fades with distance.</summary>
public enum AudioRolloffMode
{
    Logarithmic,
    Linear,
    Custom,
}
