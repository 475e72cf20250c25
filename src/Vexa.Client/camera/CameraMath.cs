using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Cameras;

/// <summary>Small rotation helpers the camera rigs share.</summary>
public static class CameraMath
{
    /// <summary>Turns <paramref name="t"/> about <paramref name="axis"/> through <paramref name="point"/> by <paramref name="degrees"/>.</summary>
    public static void Orbit(Transform t, Vector3 point, Vector3 axis, float degrees)
    {
        if (degrees == 0f || axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathEx.Deg2Rad);
        t.Position = point + Vector3.Transform(t.Position - point, q);
        t.Rotation = Quaternion.Normalize(q * t.Rotation);
    }

    /// <summary>An angle in degrees brought into (−180, 180].</summary>
    public static float Signed(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }
}
