using System.Numerics;

namespace Vexa.Client.Utilities;

/// <summary>The six clipping planes of a view volume, written into the caller's array without allocating.</summary>
public static class GeometryUtilityUser
{
    private static readonly float[] RootVector = new float[4];
    private static readonly float[] ComVector = new float[4];

    /// <summary>Slots of the plane array.</summary>
    public enum EPlaneSide
    {
        Left = 0,
        Right = 1,
        Bottom = 2,
        Top = 3,
        Near = 4,
        Far = 5,
    }

    /// <summary>
    /// Fills slots 0 to 5 from a world-to-clip matrix whose rows act on column vectors (clip = M · p):
    /// left/right from row 3 ± row 0, bottom/top from row 3 ± row 1, near/far from row 3 ± row 2.
    /// </summary>
    public static void CalculateFrustumPlanes(Matrix4x4 worldToClip, Plane[] planes)
    {
        Row(worldToClip, 3, RootVector);
        for (var k = 0; k < 3; k++)
        {
            Row(worldToClip, k, ComVector);
            planes[2 * k] = MakePlane(RootVector[0] + ComVector[0], RootVector[1] + ComVector[1], RootVector[2] + ComVector[2], RootVector[3] + ComVector[3]);
            planes[(2 * k) + 1] = MakePlane(RootVector[0] - ComVector[0], RootVector[1] - ComVector[1], RootVector[2] - ComVector[2], RootVector[3] - ComVector[3]);
        }
    }

    /// <summary>Fills slots 0 to 5 from a camera's projection and world-to-camera matrices, without allocating.</summary>
    public static void CalculateFrustumPlanes(Vexa.Engine.Rendering.Camera camera, Plane[] planes) =>
        Vexa.Engine.Rendering.GeometryUtility.CalculateFrustumPlanes(camera, planes);

    private static Plane MakePlane(float a, float b, float c, float d)
    {
        var s = 1f / MathF.Sqrt((a * a) + (b * b) + (c * c));
        return new Plane(a * s, b * s, c * s, d * s);
    }

    private static void Row(Matrix4x4 m, int row, float[] into)
    {
        into[0] = m[row, 0];
        into[1] = m[row, 1];
        into[2] = m[row, 2];
        into[3] = m[row, 3];
    }
}
