using System.Numerics;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The movement agent of an entity, as far as spawning and replayed server movement need it: speeds, the
/// ground ray, and straight-line replay of received starts and stops (paths come with the path finder).
/// </summary>
public class Move : Behaviour
{
    /// <summary>A received start this far from the entity moves it there at once.</summary>
    public const float MOVE_JUMP_DISTANCE = 5f;

    private Vector3 _direction;
    private Vector3? _target;
    private float _stopRadius;

    /// <summary>Walking speed in units per second.</summary>
    public float speed { get; set; } = 5f;

    /// <summary>The agent's top speed.</summary>
    public float maxSpeed { get; set; } = 5f;

    public bool isAutoRunning { get; set; }

    public bool isRunning { get; set; }

    /// <summary>Stops the current walk.</summary>
    public void StopPath()
    {
        _target = null;
        _direction = Vector3.Zero;
        isRunning = false;
    }

    /// <summary>The point under <paramref name="point"/> on the walkable ground, cast from the point's own height.</summary>
    public Vector3 GetPosToPlane(Vector3 point) => SceneHelper.GetPosToPlane(point);

    /// <summary>A received movement start: runs along the heading (degrees from +x toward +z) from the reported point.</summary>
    public void MoveStart(float x, float z, float angle, float time)
    {
        if (isAutoRunning)
        {
            isAutoRunning = false;
        }

        var p = SceneHelper.GetNearestPos(x, z);
        if (p == Vector3.Zero)
        {
            p = GetPosToPlane(new Vector3(x, Transform.Position.Y, z));
        }

        if (Vector3.Distance(p, Transform.Position) > MOVE_JUMP_DISTANCE)
        {
            Transform.Position = p;
        }

        var h = angle * MathEx.Deg2Rad;
        _direction = new Vector3(MathF.Cos(h), 0, MathF.Sin(h));
        _target = null;
        isRunning = true;
        Face(_direction);
    }

    /// <summary>A received movement stop: walks straight to the point and stops within <paramref name="r"/>.</summary>
    public void MoveStop(float x, float z, float angle, float time, float r)
    {
        var p = GetPosToPlane(SceneHelper.GetNearestPos(x, z));
        if (p == Vector3.Zero)
        {
            return;
        }

        _direction = Vector3.Zero;
        _stopRadius = Math.Max(0.05f, r);
        if (Flat(p - Transform.Position).Length() <= _stopRadius)
        {
            StopPath();
            return;
        }

        _target = p;
        isRunning = true;
    }

    protected override void Update()
    {
        var step = speed * Time.DeltaTime;
        if (_target is { } target)
        {
            var to = Flat(target - Transform.Position);
            var d = to.Length();
            if (d <= _stopRadius || d <= step)
            {
                Transform.Position = d <= step ? target : Transform.Position;
                StopPath();
                return;
            }

            Face(to);
            Place(Transform.Position + (to / d * step));
        }
        else if (_direction != Vector3.Zero)
        {
            Place(Transform.Position + (_direction * step));
        }
    }

    private void Place(Vector3 p) => Transform.Position = GetPosToPlane(p);

    private void Face(Vector3 dir)
    {
        if (dir.LengthSquared() > 1e-10f)
        {
            Transform.LookAt(Transform.Position + Flat(dir));
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
