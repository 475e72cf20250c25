using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Physics;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The main role's camera rig: the rig object trails the role, the camera hangs under "CameraParent" behind the
/// look point at the follow distance, pulls in at "House" walls and runs the 2-second view transitions.
/// </summary>
public class CameraFollow : Behaviour
{
    public enum CameraType
    {
        TwoD = 0,
        ThreeD = 1,
    }

    public enum CameraStatus
    {
        None = 0,
        Nearby = 1,
        Reset = 2,
    }

    public const float DISTANCE_DEAFULT = 18f;
    public const string HouseTag = "House";

    public static bool followEnable { get; set; }

    public CameraStatus status { get; private set; }

    public float distance { get; set; }
    public float defaultDistance;
    public float distanceMoveSpeed = 5f;
    public float target_offsety { get; set; }
    public float horse_offset_Y { get; set; }
    public float horse_offset_X { get; set; }
    public float horse_offset_Distance { get; set; }
    public Transform? followTargetRT { get; set; }
    public Transform? cameraFollow { get; private set; }
    public Transform? cameraParentTrans { get; private set; }
    public Transform? cameraTarget;
    public EngineCamera? mainCamera;
    private CameraType _type = CameraType.ThreeD;
    public float totalTime = 0.1f;
    public float speed;
    public Vector3 angleSpeed;
    public float offsetYSpeed;
    public float distanceSpeed;
    public float resetTime;
    public bool resetToTwoD;
    public bool resetToDefaultDistance;

    public CameraType type
    {
        get => _type;
        set
        {
            if (value == CameraType.ThreeD)
            {
                resetToTwoD = false;
            }
            else if (value == CameraType.TwoD && !resetToTwoD)
            {
                StartTwoD();
            }

            _type = value;
        }
    }

    /// <summary>The look point: the rig raised by the height offset and the mount's.</summary>
    public Vector3 playerTarget => Transform.Position + new Vector3(0f, target_offsety + horse_offset_Y, 0f);

    private static CameraManager? Manager => CameraManager.Instance;

    private static MainRole? Hero => RoleManager.Instance?.mainRole as MainRole;

    protected override void Awake()
    {
        distance = DISTANCE_DEAFULT;
        mainCamera = Manager?.mainCamera;
        followEnable = true;
        cameraFollow = mainCamera?.Transform;
        cameraTarget = Transform;
        followTargetRT = RoleManager.Instance?.mainRole?.Transform;
        if (followTargetRT is not null)
        {
            Transform.Position = followTargetRT.Position;
        }

        var parent = new SceneObject("CameraParent");
        cameraParentTrans = parent.Transform;
        cameraFollow?.SetParent(cameraParentTrans, true);
        cameraParentTrans.Position = Transform.Position;
        Place(wallCheck: false);
        status = CameraStatus.None;
    }

    public void SetFollowDistance(float value)
    {
        distance = value;
        defaultDistance = value;
    }

    public void SetCameraType(int value) => _type = value == 1 ? CameraType.TwoD : CameraType.ThreeD;

    /// <summary>Places the camera now.</summary>
    public void UpdateCFPosition() => Place(wallCheck: true);

    /// <summary>Turns the rig to <paramref name="rotation"/> and places the camera; nothing while following is off.</summary>
    public void UpdateCFPosition(Vector3 pos, Quaternion rotation)
    {
        if (!followEnable)
        {
            return;
        }

        Transform.Rotation = rotation;
        Place(wallCheck: true);
    }

    public void ResetCF()
    {
        var m = Manager;
        offsetYSpeed = ((m?.TwoDOffsetY ?? 0f) - target_offsety) * 0.5f;
        distanceSpeed = ((m?.TwoDDistance ?? 0f) - distance) * 0.5f;
        resetTime = 0f;
        resetToDefaultDistance = true;
    }

    private void StartTwoD()
    {
        var m = Manager;
        var local = cameraFollow is { } cam ? cam.LocalEulerAngles : Vector3.Zero;
        angleSpeed = ((m?.TwoDCameraAngle ?? Vector3.Zero) - local) / 2f;
        offsetYSpeed = ((m?.TwoDOffsetY ?? 0f) - target_offsety) * 0.5f;
        distanceSpeed = ((m?.TwoDDistance ?? 0f) - distance) * 0.5f;
        resetTime = 0f;
        resetToTwoD = true;
    }

    private void Place(bool wallCheck)
    {
        if (!followEnable || cameraFollow is not { } cam || !cam.IsAlive())
        {
            return;
        }

        var e = cam.EulerAngles;
        var direction = MathEx.FromEulerDegrees(e.X + horse_offset_X, e.Y, e.Z);
        var extra = status == CameraStatus.Nearby ? 0f : horse_offset_Distance;
        cam.Position = playerTarget + (Vector3.Transform(-Vector3.UnitZ, direction) * (distance + extra));
        if (wallCheck)
        {
            WallCheck();
        }
    }

    private void WallCheck()
    {
        if (Hero is not { } hero || hero.move is { jumpMode: not 0 })
        {
            return;
        }

        var m = Manager;
        var a = m?.TwoDCameraAngle ?? Vector3.Zero;
        var reference = playerTarget + (Vector3.Transform(-Vector3.UnitZ, MathEx.FromEulerDegrees(a.X + horse_offset_X, a.Y, a.Z)) * (m?.cameraDistance ?? 0f));
        var origin = Transform.Position + Vector3.UnitY;
        if (Physics.Linecast(origin, reference, out var hit))
        {
            if (hit.Collider?.SceneObject is { } obj && obj.CompareTag(HouseTag))
            {
                var d = Vector3.Distance(hit.Point, Transform.Position);
                if (d < defaultDistance)
                {
                    if (status == CameraStatus.None)
                    {
                        defaultDistance = distance;
                    }

                    distance = d;
                    status = CameraStatus.Nearby;
                    Zoom?.ResetDistance(distance);
                }
            }
        }
        else if (status == CameraStatus.Nearby)
        {
            status = CameraStatus.Reset;
        }
    }

    private CameraZoom? Zoom => Hero?.moveCtrl?.cameraZoom ?? SceneObject.GetComponent<CameraZoom>();

    protected override void Update()
    {
        if (Hero is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (resetToDefaultDistance)
        {
            StepTransition(dt, rotate: false);
        }

        if (resetToTwoD)
        {
            StepTransition(dt, rotate: true);
        }

        if (status == CameraStatus.Reset)
        {
            distance += dt * distanceMoveSpeed;
            if (distance >= defaultDistance)
            {
                status = CameraStatus.None;
                distance = defaultDistance;
                if (Zoom is { } zoom)
                {
                    zoom.ResetDistance(zoom.maxDistance);
                }
            }
        }
    }

    private void StepTransition(float dt, bool rotate)
    {
        // Both transitions share the clock, so two running at once end together, and sooner.
        resetTime += dt;

        var m = Manager;
        if (resetTime < 2f)
        {
            distance += distanceSpeed * dt;
            target_offsety += offsetYSpeed * dt;
            if (rotate && cameraFollow is { } cam)
            {
                cam.LocalRotation = MathEx.FromEulerDegrees(cam.EulerAngles + (angleSpeed * dt));
            }

            return;
        }

        distance = m?.TwoDDistance ?? distance;
        Zoom?.ResetDistance(distance);
        target_offsety = m?.cameraOffsetY ?? target_offsety;
        if (rotate)
        {
            if (cameraFollow is { } cam)
            {
                cam.LocalRotation = MathEx.FromEulerDegrees(m?.TwoDCameraAngle ?? Vector3.Zero);
            }

            resetToTwoD = false;
        }
        else
        {
            resetToDefaultDistance = false;
        }
    }

    protected override void LateUpdate()
    {
        Place(wallCheck: true);
        Follow(Time.DeltaTime);
    }

    /// <summary>The catch-up: 1/totalTime of the gap per second, started again only at 0.2 or more.</summary>
    internal void Follow(float dt)
    {
        if (followTargetRT is not { } target || !target.IsAlive())
        {
            return;
        }

        var goal = target.Position;
        var here = Transform.Position;
        var g = Vector3.Distance(goal, here);
        if (g >= 0.2f)
        {
            speed = g / totalTime;
        }

        var step = speed * dt;
        var next = g <= step || g == 0f ? goal : here + ((goal - here) / g * step);
        Transform.Position = next;
        if (cameraParentTrans is { } parent && parent.IsAlive())
        {
            parent.Position = next;
        }

        if (Vector3.Distance(next, goal) < 0.05f)
        {
            speed = 0f;
        }
    }
}
