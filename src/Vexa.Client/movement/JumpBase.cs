using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The base of an entity's jump; while its mode is not none the movement agent steps it instead of walking.</summary>
public abstract class JumpBase : Behaviour
{
    public const float MAX_JUMP_PROTECTTIME = 15;

    private int _mode;

    /// <summary>The jump's phases.</summary>
    public enum JumpMode
    {
        None = 0,
        Jump = 1,
        JumpDash = 2,
        Fall = 3,
        PlotJumpWait = 4,
    }

    /// <summary>The owning entity; taken from the object when not wired.</summary>
    public EntityBase? _self { get; set; }

    public Transform? selTrans { get; private set; }

    /// <summary>The current <see cref="JumpMode"/>; any mode but none shows the owner's jump trails.</summary>
    public int jumpMode
    {
        get => _mode;
        set
        {
            _mode = value;
            Owner?.ShowHideJumpEffect(value != (int)JumpMode.None);
            if (value != (int)JumpMode.None)
            {
                // The agent steps the jump from its own per-frame step.
                SceneObject.GetComponent<Move>()?.WakeUpdate();
            }
        }
    }

    public float offsetX { get; set; }

    public float offsetY { get; set; }

    public Vector3 startPos { get; set; }

    public float startVertSpeed { get; set; }

    public float curVertSpeed { get; set; }

    public float horizAcceleration { get; set; }

    public float startHorizSpeed { get; set; }

    public float curHorizSpeed { get; set; }

    public float endHorizSpeed { get; set; }

    public float totalTime { get; set; }

    public float gravity { get; set; } = 9.80665f;

    public float lastSyncTime { get; set; }

    public int curJumpAction { get; set; }

    public float curTime { get; set; }

    protected EntityBase? Owner => _self is { } s && s.IsAlive() ? s : _self = SceneObject.GetComponent<EntityBase>();

    protected override void Awake() => selTrans = Transform;

    protected override void OnEnable()
    {
        if (_mode != (int)JumpMode.None)
        {
            SceneObject.GetComponent<Move>()?.WakeUpdate();
        }
    }

    /// <summary>One frame of the jump.</summary>
    public abstract void UpdateJump(float deltaTime, Vector3 finalPosition);

    public virtual void RoleJump(float vertSpeed, float horizSpeed, float dashIncFactor, float horizAccSpeed, float horizEndSpeed)
    {
    }

    public virtual void SyncJump(int dir, int type, float vertSpeed, float horizSpeed, float horizAccSpeed, float endHorizSpeed, float curX, float curY, float curZ, float curTimer)
    {
    }

    public virtual void OnJumpFinished(int x, int z, float realX, float realY, float realZ, float timer)
    {
    }

    public virtual void JumpClear()
    {
        jumpMode = (int)JumpMode.None;
        startPos = Vector3.Zero;
        offsetY = 0;
        offsetX = 0;
        curJumpAction = 0;
        curHorizSpeed = 0;
        startVertSpeed = 0;
        curVertSpeed = 0;
        horizAcceleration = 0;
        startHorizSpeed = 0;
    }

    /// <summary>Ends the jump; the main role's Jumping flag goes only when the owner is the main role.</summary>
    public void StopJump()
    {
        if (Owner is { } owner && owner == RoleManager.Instance?.mainRole && owner.roleState is { } state
            && state.IsInState(RoleStateTransition.Jumping))
        {
            state.RemoveState(RoleStateTransition.Jumping);
        }

        JumpClear();
    }
}
