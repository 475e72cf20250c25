using System.Numerics;
using Vexa.Client.Utilities;
using Vexa.Engine;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// A camera rig for scenes that show one object: behind and above the target at a fixed 30° pitch, orbited by a
/// one-finger drag or the right mouse button.
/// </summary>
public class CameraFollowTarget : Behaviour
{
    public EngineCamera? mainCamera;
    public float distance = 16f;
    public float target_offsety;
    public Vector3 Rotation;
    public Transform? Target;
    public Vector3 targetPosition;
    public float totalTime = 0.3f;
    public float speed;
    public Vector2 rotateStartPos;
    public Vector2 rotateCurPos;
    public float rotateDist;

    /// <summary>The same as <see cref="Target"/> (stored scenes name it either way).</summary>
    public Transform? target
    {
        get => Target;
        set => Target = value;
    }

    public Transform? cameraFollow { get; set; }

    public Transform? cameraParentTrans { get; set; }

    protected override void Awake()
    {
        mainCamera ??= SceneObject.GetComponentInChildren<EngineCamera>(true) ?? EngineCamera.Main;
    }

    protected override void Start()
    {
        if (mainCamera is null)
        {
            return;
        }

        cameraFollow = mainCamera.Transform;
        var parent = new SceneObject("CameraParent");
        cameraParentTrans = parent.Transform;
        if (Target is not null)
        {
            cameraParentTrans.Position = Target.Position;
        }

        EngineTools.SetParent(mainCamera.SceneObject, parent);
        cameraFollow.LocalRotation = MathEx.FromEulerDegrees(Rotation);
    }

    public void SetFollowTargetRT(Transform? targetRT)
    {
        Target = targetRT;
        FollowStep(Time.DeltaTime);
    }

    protected override void LateUpdate()
    {
        if (cameraFollow is not { } cam || !cam.IsAlive() || Target is not { } t || !t.IsAlive())
        {
            return;
        }

        targetPosition = t.Position + new Vector3(0f, target_offsety, 0f);
        cam.Position = targetPosition + (Vector3.Transform(-Vector3.UnitZ, MathEx.FromEulerDegrees(30f, cam.EulerAngles.Y, 0f)) * distance);
        FollowStep(Time.DeltaTime);
        Rotate();
    }

    private void FollowStep(float dt)
    {
        if (Target is not { } t || cameraParentTrans is not { } parent)
        {
            return;
        }

        var g = Vector3.Distance(Transform.Position, t.Position);
        if (g >= 0.2f)
        {
            speed = g / totalTime;
        }

        var to = t.Position - parent.Position;
        var step = speed * dt;
        parent.Position = to.Length() <= step ? t.Position : parent.Position + (Vector3.Normalize(to) * step);
        if (Vector3.Distance(t.Position, Transform.Position) < 0.05f)
        {
            speed = 0f;
        }
    }

    /// <summary>One frame's drag turn; true when it turned.</summary>
    internal bool Rotate()
    {
        rotateDist = 0f;
        if (Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Began)
            {
                rotateStartPos = touch.position;
            }

            rotateCurPos = touch.position;
            if (touch.phase is TouchPhase.Stationary or TouchPhase.Ended or TouchPhase.Canceled)
            {
                rotateStartPos = rotateCurPos;
                return false;
            }

            var sw = Vexa.Engine.Rendering.Screen.Width;
            var sh = Vexa.Engine.Rendering.Screen.Height;
            if (Vector2.Distance(rotateStartPos, rotateCurPos) < 0.8f
                || rotateStartPos.X < sw * 0.35f || rotateStartPos.X > sw * 0.65f || rotateStartPos.Y < sh * 0.3f || rotateStartPos.Y > sh * 0.7f)
            {
                return false;
            }

            var dx = rotateCurPos.X - rotateStartPos.X;
            rotateDist = MathF.Abs(dx) * 0.01f * MathF.Sign(dx);
        }
        else
        {
            if (!Input.GetMouseButton(1))
            {
                return false;
            }

            rotateDist = Input.GetAxis("Mouse X");
            if (rotateDist == 0f)
            {
                return false;
            }
        }

        if (cameraFollow is { } cam && Target is { } t)
        {
            CameraMath.Orbit(cam, t.Position, Vector3.UnitY, rotateDist * 3f);
        }

        return true;
    }
}
