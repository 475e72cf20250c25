using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.World;

/// <summary>
/// The preview's walking agent until the path-finding agent exists: walks in a straight line on the ground
/// plane towards its destination's position at <see cref="speed"/>, facing where it goes.
/// </summary>
public sealed class StraightLineAgent : Behaviour
{
    public Transform? destination;

    /// <summary>Metres a second.</summary>
    public float speed = 8f;

    /// <summary>Close enough to stop, in metres.</summary>
    public float endReachedDistance = 0.2f;

    /// <summary>While false the agent stands still (its goal is kept).</summary>
    public bool canMove = true;

    /// <summary>While false a new goal is not taken from the destination.</summary>
    public bool canSearch = true;

    private Vector3? _goal;

    public bool IsMoving => _goal is not null;

    /// <summary>Takes the destination's current position as the goal.</summary>
    public void SearchPath()
    {
        if (canSearch)
        {
            _goal = EngineObject.IsAlive(destination) ? destination!.Position : null;
        }
    }

    protected override void Update()
    {
        if (!canMove || _goal is not { } goal)
        {
            return;
        }

        var p = Transform.Position;
        var to = new Vector3(goal.X - p.X, 0f, goal.Z - p.Z);
        var distance = to.Length();
        if (distance <= endReachedDistance)
        {
            _goal = null;
            return;
        }

        var step = MathF.Min(distance, speed * Time.DeltaTime);
        var dir = to / distance;
        Transform.Position = p + (dir * step);
        Transform.Rotation = MathEx.LookRotation(dir, Vector3.UnitY);
    }
}
