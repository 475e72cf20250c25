using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The action player of an entity: keeps its status and asks the model for the state's clip.</summary>
public class RoleAction : Behaviour
{
    /// <summary>The action states by clip.</summary>
#pragma warning disable CS8981 // The scripts know the type by this name.
    public enum state
#pragma warning restore CS8981
    {
        idle = 0,
        run = 1,
        appear = 2,
        die = 7,
        sit01 = 39,
    }

    public state curStatus { get; private set; } = state.idle;

    private EntityBase? Owner => SceneObject.GetComponent<EntityBase>();

    /// <summary>Plays the state's clip; refused while the model is not loaded, or while dead unless the map state is 2.</summary>
    public void SetActionStatus(state status, float speed)
    {
        var owner = Owner;
        var model = owner?.GetCurCharRes();
        if (model is null || !model.IsLoaded)
        {
            return;
        }

        if (curStatus == state.die && status != state.die && owner!.mapState != 2)
        {
            return;
        }

        curStatus = status;
        model.Speed = speed;
        model.Play(status.ToString());
    }

    public void SetReliveStatus()
    {
        curStatus = state.idle;
        SetActionStatus(state.idle, 1);
    }

    /// <summary>Whether the run clip's state is the current one.</summary>
    public bool IsRun() => curStatus == state.run;

    public void SetActionMove() => SetActionStatus(state.run, 1);

    public void SetActionAppear() => SetActionStatus(state.appear, 1);

    public void SetActionIdle() => SetActionStatus(state.idle, 1);

    /// <summary>Replays the current status on a model that was just shown.</summary>
    public void ModelEnableAction() => SetActionStatus(curStatus, 1);

    public void SetWeaponTrail(SceneObject? model)
    {
    }

    public void Clear() => curStatus = state.idle;
}
