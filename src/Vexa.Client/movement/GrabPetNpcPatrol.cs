/*
 * Drives a wild pet that wanders in short steps and runs from one entity it avoids. SetRoleInfo
 * must come first: it binds both sides and reads the settings, without which Update does nothing.
 * FixedUpdate looks the avoided entity up again by id when it is missing or dead. Update compares
 * the distance with SafeRange and hands either a wander step or a flight to the pet's Move, with
 * the two timestamps pacing them.
 */
using System.Globalization;
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>A catchable wild pet: wanders slowly, and runs straight away from the main role when it comes too close.</summary>
public class GrabPetNpcPatrol : Behaviour
{
    public float SafeRange;
    public int patrolIntervalTime;
    /// <summary>
    /// Time of the last walk order, wander or flight, not a duration.
    /// </summary>
    public float downWalkTime;
    /// <summary>
    /// Time of the last flight; 0 until the first one.
    /// </summary>
    public float fleeTime;
    public float fleeInterval = 1f;
    public float maxVelocity = 5f;
    public float radiusVelocity = 0.1f;
    public float fleeSpeed = 10f;
    /// <summary>
    /// The pet's own speed as read when bound; a flight overwrites move.speed, so each wander step
    /// puts this back.
    /// </summary>
    public float curSpeed;

    /// <summary>False when the settings could not be read: the pet then stands idle.</summary>
    private bool _valid;

    internal Random Random { get; set; } = Random.Shared;

    public Pet? self { get; set; }

    public EntityBase? petOwner { get; set; }

    public string ownerId { get; set; } = string.Empty;

    /// <summary>Binds the pet and the entity to keep away from; extend is "safe range,interval" in whole numbers.</summary>
    public void SetRoleInfo(Pet? pet, string? ownerId, string? extend)
    {
        self = pet;
        this.ownerId = ownerId ?? string.Empty;
        petOwner = RoleManager.GetSceneEntityById(this.ownerId);
        curSpeed = pet?.move?.speed ?? 0;
        var parts = (extend ?? string.Empty).Split(',');
        // "6,4" gives range 6 and interval 4; "6" or "6,x" is refused, and parts after the second
        // are ignored.
        _valid = parts.Length >= 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var range)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out patrolIntervalTime);
        if (_valid)
        {
            SafeRange = int.Parse(parts[0], CultureInfo.InvariantCulture);
        }
        else
        {
            Log.Warning($"GrabPetNpcPatrol: the wild pet {pet?.id} has settings \"{extend}\", not two whole numbers; it stands idle");
        }
    }

    public void Release()
    {
        petOwner = null;
        ownerId = string.Empty;
    }

    protected override void FixedUpdate()
    {
        if (petOwner is null || !petOwner.IsAlive())
        {
            petOwner = RoleManager.GetSceneEntityById(ownerId);
        }
    }

    protected override void Update()
    {
        if (!_valid || petOwner is not { } avoid || !avoid.IsAlive() || self is not { } pet || !pet.IsAlive() || pet.move is not { } move)
        {
            return;
        }

        var now = Time.Now;
        var at = pet.Transform.Position;
        var d = Vector3.Distance(at, avoid.Transform.Position);
        if (d > SafeRange)
        {
            if (now - downWalkTime >= patrolIntervalTime)
            {
                var a = (float)(Random.NextDouble() * Math.PI * 2);
                // The step is 0.5 to 0.8 long in a random level direction: a draw of 0.5 gives
                // 0.65.
                var f = 0.5f + ((float)Random.NextDouble() * 0.3f);
                move.speed = curSpeed;
                move.WalkTo(at + new Vector3(f * MathF.Sin(a), 0, f * MathF.Cos(a)), radiusVelocity, null, false, 1, null, string.Empty, false);
                downWalkTime = now;
            }
        }
        else if (!(fleeTime > 0 && now - fleeTime < fleeInterval))
        {
            // Stamping both times also holds back the next wander step for a full patrol interval
            // after a flight.
            downWalkTime = fleeTime = now;
            var away = new Vector3(at.X - avoid.Transform.Position.X, 0, at.Z - avoid.Transform.Position.Z);
            // On the same spot there is no direction to normalize, which would give NaN, so the
            // pet runs along X.
            away = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitX;
            move.speed = fleeSpeed;
            // maxVelocity serves as the flight's length: with the avoided entity at the origin, a
            // pet at (3, 0, 4) runs to (6, 0, 8).
            move.WalkTo(at + (away * maxVelocity), radiusVelocity, null, false, 1, null, string.Empty, false);
        }
    }
}
