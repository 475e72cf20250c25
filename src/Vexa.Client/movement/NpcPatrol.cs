using System.Globalization;
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>An NPC walks its points in turn and waits at each; the scripts give the points and pause and resume it.</summary>
public class NpcPatrol : Behaviour
{
    private float _pendingAt = float.NaN;
    private bool _started;

    public Npc? self { get; protected set; }

    /// <summary>Flat x, y, z triples of the patrol points.</summary>
    public List<float>? pointList { get; set; }

    /// <summary>Seconds to wait at each point.</summary>
    public float TIME_INTERVAL { get; set; } = 5f;

    public int curPoint { get; set; }

    /// <summary>The wander radius of an auto-walking NPC.</summary>
    public float autoRadius { get; set; }

    /// <summary>Appends the table's entries 1..length to the points and sets the wait.</summary>
    public void SetWalkPoints(LuaTable? table, float time)
    {
        pointList ??= new List<float>();
        if (table is not null)
        {
            for (var i = 1; i <= table.Length; i++)
            {
                pointList.Add(Convert.ToSingle(table.Get(i) ?? 0f, CultureInfo.InvariantCulture));
            }
        }

        TIME_INTERVAL = time;
    }

    /// <summary>The host's form of <see cref="SetWalkPoints(LuaTable?, float)"/>.</summary>
    internal void SetWalkPoints(IEnumerable<float> points, float time)
    {
        pointList ??= new List<float>();
        pointList.AddRange(points);
        TIME_INTERVAL = time;
    }

    /// <summary>Walks to the current point; nothing without a list of whole triples.</summary>
    public virtual void Patrol()
    {
        if (pointList is not { Count: > 0 } list || list.Count % 3 != 0 || self?.move is not { } move)
        {
            return;
        }

        if (curPoint * 3 >= list.Count)
        {
            curPoint = 0;
        }

        var c = curPoint * 3;
        var target = new Vector3(list[c], list[c + 1], list[c + 2]);
        move.WalkTo(target, 0.6f, () =>
        {
            curPoint++;
            Schedule();
        }, false, 1, null, string.Empty, false);
    }

    /// <summary>Stands while spoken to, then walks on to the same point.</summary>
    public void StartWaitingToGo()
    {
        self?.move?.StopPath();
        Schedule();
    }

    public void StopPatrol()
    {
        self?.move?.StopPath();
        _pendingAt = float.NaN;
    }

    public virtual void ResumePatrol() => Patrol();

    protected void Schedule() => _pendingAt = Time.Now + TIME_INTERVAL;

    protected override void Awake() => self = SceneObject.GetComponent<Npc>();

    protected override void OnEnable()
    {
        if (!_started)
        {
            _started = true;
            curPoint = 0;
            OnFirstActive();
        }
    }

    protected virtual void OnFirstActive() => Patrol();

    protected override void Update()
    {
        if (!float.IsNaN(_pendingAt) && Time.Now >= _pendingAt)
        {
            _pendingAt = float.NaN;
            Patrol();
        }
    }

    protected override void OnDestroy()
    {
        if (self is { } npc && npc.IsAlive())
        {
            npc.move?.StopPath();
        }

        _pendingAt = float.NaN;
    }
}

/// <summary>An NPC that wanders to random points around where it started.</summary>
public class NpcAutoWalk : NpcPatrol
{
    public Vector3 orgPos { get; set; }

    internal Random Random { get; set; } = Random.Shared;

    /// <summary>A wander step: a random point 0.5 to 0.8 radii from the start.</summary>
    public override void Patrol()
    {
        if (self?.move is not { } move)
        {
            return;
        }

        var a = (float)(Random.NextDouble() * Math.PI * 2);
        var r = autoRadius * (0.5f + ((float)Random.NextDouble() * 0.3f));
        move.WalkTo(orgPos + new Vector3(r * MathF.Sin(a), 0, r * MathF.Cos(a)), 0.1f, Schedule, false, 1, null, string.Empty, false);
    }

    public void StopAutoPatrol() => StopPatrol();

    protected override void Awake()
    {
        base.Awake();
        orgPos = Transform.Position;
    }

    protected override void OnFirstActive()
    {
        // The start place is where the spawner put the NPC, not where its object was made.
        orgPos = Transform.Position;
        Patrol();
    }
}
