using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Engine;
using Vexa.Engine.Behaviours;
using Vexa.Engine.Physics;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>Turns its object toward a target, or toward the main camera when it has none.</summary>
public class LookAt : Behaviour
{
    public Transform? target { get; set; }

    /// <summary>Turn about the vertical axis only.</summary>
    public bool lockY { get; set; }

    public Transform? CamT { get; private set; }

    protected override void Awake() => TakeCamera();

    protected override void OnEnable() => TakeCamera();

    protected override void Update()
    {
        if (target is null || !target.IsAlive())
        {
            target = CamT;
        }

        if (target is not { } t)
        {
            return;
        }

        var to = t.Position - Transform.Position;
        if (lockY)
        {
            to.Y = 0;
        }

        if (to.LengthSquared() > 1e-12f)
        {
            Transform.LookAt(Transform.Position + to);
        }
    }

    private void TakeCamera() => CamT = CameraManager.GetInstance()?.mainCamera?.Transform;
}

/// <summary>Spins its object by fixed degrees every frame (not scaled by frame time).</summary>
public class SelfRotate : Behaviour
{
    public float xSpeed { get; set; }

    public float ySpeed { get; set; }

    public float zSpeed { get; set; }

    public bool headClockwise { get; set; } = true;

    protected override void Update()
    {
        var s = headClockwise ? 1f : -1f;
        var turn = MathEx.FromEulerDegrees(xSpeed * s, ySpeed * s, zSpeed * s);
        Transform.LocalRotation = Transform.LocalRotation * turn;
    }
}

/// <summary>A spherical camera area; the last one made is the current one.</summary>
public class CameraArea : Behaviour
{
    private static readonly HostLocal<CameraArea?> Current = new(static () => null);

    public SphereCollider? collider { get; private set; }

    public Transform? cacheTrans { get; private set; }

    public static CameraArea? mCamArea => Current.Value;

    /// <summary>Whether the current area's box holds the point; false without one.</summary>
    public static bool IsIncludeArea(Vector3 pos) =>
        Current.Value is { collider: { } c } area && area.IsAlive() && c.bounds.Contains(pos);

    protected override void Awake()
    {
        cacheTrans = Transform;
        collider = SceneObject.GetOrAddComponent<SphereCollider>();
        collider.isTrigger = true;
        collider.radius = 13.5f;
        Current.Value = this;
    }

    // Only the current area clears the shared reference: an older one going leaves the newer one in place.
    protected override void OnDestroy()
    {
        if (Current.Value == this)
        {
            Current.Value = null;
        }
    }
}

/// <summary>An empty marker of a grid point.</summary>
public class ShowGrid : Behaviour
{
    public Vector3 position { get; set; }

    public int Area { get; set; }
}

/// <summary>A tree action that succeeds at once.</summary>
public sealed class FaceTarget : BehaviourTask
{
    public override BehaviourStatus OnUpdate() => BehaviourStatus.Success;
}
