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
