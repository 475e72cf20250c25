using System.Numerics;
using Vexa.Engine;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Cameras;

/// <summary>A follow camera: keeps <see cref="mainCamera"/> at an offset behind and above <see cref="target"/>, looking at it.</summary>
public sealed class CameraFollowTarget : Behaviour
{
    /// <summary>The camera it moves; its own or a child's camera when not set.</summary>
    public EngineCamera? mainCamera;

    public Transform? target;

    /// <summary>Offset from the target in the target's heading frame (x right, y up, z forward).</summary>
    public Vector3 offset = new(0f, 30f, -40f);

    /// <summary>Whether the offset turns with the target's heading.</summary>
    public bool followHeading = true;

    protected override void Awake()
    {
        mainCamera ??= SceneObject.GetComponentInChildren<EngineCamera>(true);
    }

    protected override void LateUpdate()
    {
        if (!EngineObject.IsAlive(mainCamera) || !EngineObject.IsAlive(target))
        {
            return;
        }

        var t = target!;
        var o = followHeading ? Vector3.Transform(offset, Quaternion.CreateFromYawPitchRoll(t.EulerAngles.Y * MathEx.Deg2Rad, 0f, 0f)) : offset;
        var cam = mainCamera!.Transform;
        cam.Position = t.Position + o;
        cam.LookAt(t.Position);
    }
}
