/*
 * Makes a guard object follow its owner without pathfinding. SetGuardInfo binds it to an owner,
 * and from then on Update picks by distance: jump to the owner, move toward it at the speed worked
 * out by Speed, or rest and sometimes spin. Speed carries its value from frame to frame, so the
 * guard gains and loses pace gradually. Clear drops the binding and hands the object back to the
 * pool, after which SetGuardInfo is needed again.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The guard companion of an entity: trails its owner in straight lines (speeding up when left behind), spins
/// once now and then while the owner rests; the effect comes with the effect spawner.
/// </summary>
public class GuardAiScript : Behaviour
{
    public static float GUARD_DISTANCE = 0.1f;
    public static float GUARD_SPEED_UP_DISTANCE = 2f;
    public static float GUARD_MAX_DISTANCE = 10f;
    public static float GUARD_AUTO_WALK_TIME = 10f;

    private const float SpinSeconds = 3f;
    private const float RestSpeed = 1.5f;

    private int mGuardType;
    /// <summary>
    /// Seconds left of the current spin; 0 or less means none.
    /// </summary>
    private float _spinLeft;

    public float speedAdd = 8f;
    /// <summary>
    /// Current speed, carried between frames and changed only by Speed while the guard trails.
    /// </summary>
    public float speed = RestSpeed;
    /// <summary>
    /// The time of the last move or spin start, from which the rest is measured.
    /// </summary>
    public float curInterval;

    public EntityBase? owner { get; set; }

    public Transform? ownerTrans { get; set; }

    public string ownerId { get; set; } = string.Empty;

    public int owerEntityType { get; set; }

    public string effectPath { get; private set; } = string.Empty;

    public bool canPick { get; private set; }

    /// <summary>0 trails the owner; above 0 stays put (1 also resets the local rotation).</summary>
    public int guardType
    {
        get => mGuardType;
        set
        {
            mGuardType = value;
            if (value == 1)
            {
                Transform.LocalRotation = Quaternion.Identity;
            }
        }
    }

    public void SetGuardInfo(EntityBase? owner, string effectPath, float x, float y, float z, float duration, float interval)
    {
        if (owner is null)
        {
            return;
        }

        this.owner = owner;
        // The link goes both ways: the owner can reach its guard through mGuardAi.
        owner.mGuardAi = this;
        ownerId = owner.id;
        ownerTrans = owner.Transform;
        owerEntityType = (int)owner.entityType;
        canPick = effectPath.Contains("74002", StringComparison.Ordinal);
        this.effectPath = effectPath;
    }

    public void UpdateGuardInfo(string effectPath, float x, float y, float z, float duration, float interval)
    {
        if (owner is not null)
        {
            canPick = effectPath.Contains("74002", StringComparison.Ordinal);
            this.effectPath = effectPath;
        }
    }

    public void UpdateGuardYOffset(bool dazuo, bool ride)
    {
    }

    /// <summary>Releases the guard and returns its object to the entity pool.</summary>
    public void Clear()
    {
        // State is reset before the despawn, so the object enters the pool without its former
        // owner.
        owerEntityType = 0;
        ownerId = string.Empty;
        mGuardType = 0;
        owner = null;
        ownerTrans = null;
        effectPath = string.Empty;
        _spinLeft = 0;
        EntityCache.cache.EntityPool.Despawn(Transform);
    }

    protected override void Update()
    {
        if (_spinLeft > 0)
        {
            // Capping the step at what is left makes the spin end after exactly one turn: with 0.1
            // s left, a 0.25 s frame turns only 12 degrees.
            var step = MathF.Min(_spinLeft, Time.DeltaTime);
            _spinLeft -= step;
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2 * MathF.PI * step / SpinSeconds);
        }

        // The spin above runs before this test, so one already started finishes even when the
        // guard no longer trails.
        if (ownerTrans is not { } target || !target.IsAlive() || mGuardType != 0)
        {
            return;
        }

        var at = target.Position;
        var d = Vector3.Distance(at, Transform.Position);
        // Too far to catch up on foot, so the guard is put right at the owner's position.
        if (d > GUARD_MAX_DISTANCE)
        {
            Transform.Position = at;
        }
        else if (d > GUARD_DISTANCE)
        {
            var v = Speed(d);
            // The distance is above GUARD_DISTANCE here, so the vector to normalize is not zero.
            Transform.Position += Vector3.Normalize(at - Transform.Position) * v * Time.DeltaTime;
        }
        else if (Time.Now - curInterval > GUARD_AUTO_WALK_TIME)
        {
            _spinLeft = SpinSeconds;
        }
        else
        {
            // Leaving early keeps curInterval unchanged, which lets the rest time build up until a
            // spin is due.
            return;
        }

        curInterval = Time.Now;
    }

    /// <summary>Speeds up toward the owner's speed when left behind, slows back to the rest speed near it.</summary>
    private float Speed(float d)
    {
        var ownerSpeed = owner?.move?.speed ?? 0;
        if (d >= GUARD_SPEED_UP_DISTANCE)
        {
            // The last step may pass the owner's speed: for an owner at 6 and 0.1 s frames, 1.5
            // grows by 0.8 a frame and stops at 6.3.
            if (speed < ownerSpeed)
            {
                speed += speedAdd * Time.DeltaTime;
            }
        }
        else if (speed < RestSpeed)
        {
            // Slowing down can end below the rest speed; the next near frame lifts it back here.
            speed = RestSpeed;
        }
        else
        {
            speed -= speedAdd * Time.DeltaTime;
        }

        return speed;
    }
}
