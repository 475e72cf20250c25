using System.Numerics;

namespace Vexa.Client.Cameras;

/// <summary>The light of the projector shadows; models are lit from the opposite side of its direction.</summary>
public static class LightFace
{
    /// <summary>The global direction of the shadow light: down and slightly towards +x and +z.</summary>
    public static Vector3 GlobalProjectionDir { get; } = Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.4f));
}
