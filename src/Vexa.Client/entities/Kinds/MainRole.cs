using Vexa.Client.Models;

namespace Vexa.Client.Entities;

/// <summary>The local player.</summary>
public class MainRole : EntityBase
{
    private Vexa.Client.Movement.MoveController? _moveCtrl;

    /// <summary>The main role's movement input and reports.</summary>
    public Vexa.Client.Movement.MoveController? moveCtrl
    {
        get => _moveCtrl is { } c && c.IsAlive() ? c : _moveCtrl = SceneObject?.GetComponent<Vexa.Client.Movement.MoveController>();
        set => _moveCtrl = value;
    }

    private Vexa.Engine.Physics.Rigidbody? _rigidBody;

    /// <summary>The entity object's physics body.</summary>
    public Vexa.Engine.Physics.Rigidbody? rigidBody
    {
        get => _rigidBody is { } b && b.IsAlive() ? b : _rigidBody = SceneObject?.GetComponent<Vexa.Engine.Physics.Rigidbody>();
        set => _rigidBody = value;
    }

    private Vexa.Client.Movement.ArrowRotate? _arrowRotate;

    /// <summary>The footprint arrow toward the nearest monster.</summary>
    public Vexa.Client.Movement.ArrowRotate? arrowRotate
    {
        get => _arrowRotate is { } a && a.IsAlive() ? a : _arrowRotate = SceneObject?.GetComponent<Vexa.Client.Movement.ArrowRotate>();
        set => _arrowRotate = value;
    }

    /// <summary>Shows or hides the footprint arrow; the arrow component runs only while shown.</summary>
    public void ShowFootArrowEffect(bool isshow, float distance)
    {
        if (arrowRotate is { } arrow)
        {
            arrow.IsShowArrow(isshow, distance);
            arrow.Enabled = isshow;
        }
    }

    /// <summary>Inside a blocking volume: the body falls and collides, never turning.</summary>
    public void EnablePhysicalCollision()
    {
        if (rigidBody is { } body)
        {
            body.isKinematic = false;
            body.useGravity = true;
            body.constraints = Vexa.Engine.Physics.RigidbodyConstraints.FreezeRotation;
        }
    }

    /// <summary>Back outside: the movement agent alone places the role.</summary>
    public void DisablePhysicalCollision()
    {
        if (rigidBody is { } body)
        {
            body.isKinematic = true;
            body.useGravity = false;
        }
    }

    /// <summary>The scripts' way to set the move callback.</summary>
    public void SetMoveLuaCB(Vexa.Client.Movement.MoveController.MoveLuaCB? callback) => moveCtrl?.SetLuaCB(callback);

    protected override void Awake()
    {
        base.Awake();
        entityType = EntityType.EntityType_Self;
        loadWeight = 10;
        screenShow = true;
    }

    /// <summary>Makes the local player's model from its skeleton template (the parts join it with the avatar assembly).</summary>
    public void InitCharRes(string skeletonPath, Action<ACharacterEntity>? callback, string head, string face, string chest, string hand, string feet, string weapon, string wing, int zuji, int guangxiao) =>
        ModelSetup.Make<CharacterCommonEntity>(this, skeletonPath, callback, loadWeight);
}
