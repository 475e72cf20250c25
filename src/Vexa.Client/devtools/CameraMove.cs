using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.DevTools;

/// <summary>Moves its object with W/A/S/D or the arrow keys along the camera's ground-flattened view.</summary>
public sealed class CameraMove : Behaviour
{
    public float speed = 15f;

    /// <summary>The turn from the flattened forward direction for the held keys, or null when none moves.</summary>
    public static float? Heading(bool up, bool down, bool left, bool right)
    {
        // Left wins over right when both are held.
        var side = left ? -1 : right ? 1 : 0;
        if (up)
        {
            return side * 45f;
        }

        if (down)
        {
            var back = 180f - (side * 45f);
            return back > 180f ? back - 360f : back;
        }

        return side == 0 ? null : side * 90f;
    }

    protected override void Update()
    {
        var heading = Heading(
            Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow),
            Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow),
            Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow),
            Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow));
        if (heading is not { } degrees)
        {
            return;
        }

        // The component sits on the camera it moves.
        var forward = Transform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f)
        {
            return;
        }

        forward = Vector3.Normalize(forward);
        var direction = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathEx.Deg2Rad));
        var step = Math.Min(1f, speed * Time.DeltaTime);
        Transform.Position += direction * step;
    }
}
