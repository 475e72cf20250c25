using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// Keeps a pet near its owner: follows when it falls behind, wanders near a resting owner, and is put back
/// on the owner when it is too far away.
/// </summary>
public class PetAiScript : Behaviour
{
    /// <summary>The follow distance before the per-pet offset.</summary>
    public const float BasePetDistance = 2f;

    public float PET_DISTANCE = BasePetDistance;
    public int PET_MAX_DISTANCE = 10;
    public int PET_AUTO_WALK_TIME = 3;
    public float PET_MOVE_INTERVAL = 0.5f;
    public float lastMoveTime = float.NegativeInfinity;
    public float curTime;
    public float curInterval;
    public bool isOwnerNull = true;
    public bool isSelfNull = true;
    public int isRunCount;
    public bool isRun;
    public float distance;

    private EntityBase? _owner;
    private Pet? _pet;

    /// <summary>The random source of the follow offset and the wander steps; replaceable for tests.</summary>
    internal Random Random { get; set; } = Random.Shared;

    public string ownerId { get; set; } = string.Empty;

    /// <summary>1 follows the owner; anything else leaves the pet alone.</summary>
    public int followStatus { get; set; }

    public Transform? ownerTrans { get; private set; }

    public Transform? selfTrans { get; private set; }

    public EntityBase? owner
    {
        get => _owner;
        set
        {
            _owner = value;
            isOwnerNull = value is null;
        }
    }

    public Pet? self
    {
        get => _pet;
        set
        {
            _pet = value;
            isSelfNull = value is null;
        }
    }

    public void SetPetInfo(Pet? pet, string? ownerId)
    {
        self = pet;
        selfTrans = pet?.Transform;
        SetPetOwnerInfo(ownerId);
    }

    /// <summary>Binds the owner and, while following, places the pet behind it.</summary>
    public void SetPetOwnerInfo(string? ownerId)
    {
        // One fresh offset per call: repeated calls must not push the pet ever farther away.
        PET_DISTANCE = BasePetDistance + ((float)Random.NextDouble() * 2f) - 0.5f;
        this.ownerId = ownerId ?? string.Empty;
        owner = RoleManager.GetSceneEntityById(this.ownerId);
        if (owner is not { } o)
        {
            return;
        }

        ownerTrans = o.Transform;
        if (self is { } pet)
        {
            pet.screenShow = o.screenShow;
            if (followStatus == 1)
            {
                var f = o.Transform.Forward;
                var back = new Vector3(f.X, 0, f.Z);
                back = back.LengthSquared() > 1e-12f ? Vector3.Normalize(back) : Vector3.UnitZ;
                pet.Transform.Position = o.Transform.Position - (back * PET_DISTANCE);
            }
        }
    }

    /// <summary>The pet agent's top speed for the owner distance.</summary>
    public void UpdatePetSpeed(float distance)
    {
        if (self?.move is not { } move)
        {
            return;
        }

        var far = distance > 8 * PET_DISTANCE;
        move.maxSpeed = owner?.move is { } om ? om.maxSpeed + (far ? 2 : 0) : far ? 7 : 5;
    }

    protected override void Start() => curInterval = 0;

    protected override void FixedUpdate()
    {
        if (owner is null || !owner.IsAlive())
        {
            owner = RoleManager.GetSceneEntityById(ownerId);
            ownerTrans = owner?.Transform;
        }
    }

    protected override void Update()
    {
        if (owner is not { } o || !o.IsAlive() || self is not { } pet || !pet.IsAlive() || followStatus != 1 || pet.move is not { } move)
        {
            return;
        }

        ownerTrans = o.Transform;
        selfTrans = pet.Transform;
        var p = o.Transform.Position;
        curTime = Time.Now;
        if (++isRunCount % 3 == 0)
        {
            isRun = pet.roleAction?.IsRun() == true;
        }

        if (o.move is { jumpMode: not 0 })
        {
            curInterval = curTime;
            if (isRun)
            {
                move.StopPath();
            }

            return;
        }

        distance = Vector3.Distance(p, pet.Transform.Position);
        if (distance > PET_MAX_DISTANCE)
        {
            move.StopPath();
            pet.Transform.Position = p;
        }
        else if (isRun)
        {
            curInterval = curTime;
        }
        else if (distance > PET_DISTANCE && curTime - lastMoveTime > PET_MOVE_INTERVAL)
        {
            move.WalkTo(p, 1, null, false, 1, null, ownerId, false);
            UpdatePetSpeed(distance);
            curInterval = lastMoveTime = curTime;
        }
        else if (curTime - curInterval > PET_AUTO_WALK_TIME)
        {
            var a = (float)(Random.NextDouble() * Math.PI * 2);
            var r = PET_DISTANCE * (0.5f + ((float)Random.NextDouble() * 0.3f));
            move.WalkTo(p + new Vector3(r * MathF.Sin(a), 0, r * MathF.Cos(a)), 0.1f, null, false, 1, null, string.Empty, false);
            curInterval = curTime;
        }
    }
}
