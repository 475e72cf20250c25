using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Cameras;

public partial class CameraManager
{
    /// <summary>Farther than this from the camera a plate is parked off screen.</summary>
    public const float HeadInfoMaxDistance = 20f;

    /// <summary>Up to this distance a plate keeps its full size; beyond it shrinks toward <see cref="HeadInfoMinScale"/>.</summary>
    public const float HeadInfoFullScaleDistance = 8f;

    public const float HeadInfoMinScale = 0.6f;

    /// <summary>Where parked plates wait, well outside any canvas.</summary>
    public static readonly Vector2 ParkedPosition = new(3000, 3000);

    /// <summary>
    /// Scales the plate for its target's distance to the main camera; a target too far away, behind the
    /// camera or off screen parks the plate and answers false, so the caller does not place it.
    /// </summary>
    public static bool CalculateHeadInfoScale(Transform? target, RectTransform? plate)
    {
        if (target is null || plate is null || Camera.Main is not { } camera)
        {
            return false;
        }

        var position = target.Position;
        var distance = Vector3.Distance(camera.Transform.Position, position);
        var viewport = camera.WorldToViewportPoint(position);
        if (distance > HeadInfoMaxDistance || viewport.Z < 0 || viewport.X < -0.1f || viewport.X > 1.1f || viewport.Y < -0.1f || viewport.Y > 1.1f)
        {
            if (plate.AnchoredPosition != ParkedPosition)
            {
                plate.AnchoredPosition = ParkedPosition;
            }

            return false;
        }

        var t = Math.Clamp((distance - HeadInfoFullScaleDistance) / (HeadInfoMaxDistance - HeadInfoFullScaleDistance), 0f, 1f);
        var s = 1f - ((1f - HeadInfoMinScale) * t);
        var scale = new Vector3(s, s, s);

        // Most plates keep their size from frame to frame; an unchanged scale leaves the transform clean.
        if (plate.LocalScale != scale)
        {
            plate.LocalScale = scale;
        }

        return true;
    }
}
