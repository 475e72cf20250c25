using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The state flags of an entity (the main role's copy is the one the host reads): what blocks moving and
/// casting, and named listeners told of every change. Fight clears itself after a quiet spell of connected play.
/// </summary>
public class RoleStateTransition : Behaviour
{
    /// <summary>The flags; a state is any combination.</summary>
    [Flags]
    public enum RoleState
    {
        None = 0,
        Jumping = 1,
        SkillActing = 2,
        SkillMoving = 4,
        Fight = 8,
        Dead = 16,
        UnderCtrl = 32,
        AutoPathfinding = 64,
        Horse = 128,
        FlyShoe = 256,
        Following = 512,
        Constraint = 1024,
        ShowGuide = 2048,
        Dash = 4096,
        Inoperable = 8192,
        CantMoveCanSkill = 16384,
        InoperableAndClientMove = 32768,
    }

    /// <summary>Told the mask asked to be added or removed and "addstate" or "removestate".</summary>
    public delegate void OnStateChanged(int state, string kind);

    public const int Jumping = (int)RoleState.Jumping;
    public const int SkillActing = (int)RoleState.SkillActing;
    public const int SkillMoving = (int)RoleState.SkillMoving;
    public const int Fight = (int)RoleState.Fight;
    public const int Dead = (int)RoleState.Dead;
    public const int UnderCtrl = (int)RoleState.UnderCtrl;
    public const int AutoPathfinding = (int)RoleState.AutoPathfinding;
    public const int Horse = (int)RoleState.Horse;
    public const int Dash = (int)RoleState.Dash;
    public const int Inoperable = (int)RoleState.Inoperable;
    public const int InoperableAndClientMove = (int)RoleState.InoperableAndClientMove;

    private const int MoveBlockers = Jumping | Dead | UnderCtrl | (int)RoleState.Constraint | (int)RoleState.CantMoveCanSkill;
    private const int SkillBlockers = Jumping | SkillActing | Dead | UnderCtrl;

    public int DEFAULT_RESET_FIGHTTIME = 7;

    /// <summary>Listeners by name, in the order they were added.</summary>
    public List<KeyValuePair<string, OnStateChanged>> eventListener { get; private set; } = new();

    public int curState { get; private set; }

    public float autoResetFightTime { get; set; }

    public bool clickEnable { get; set; } = true;

    /// <summary>Whether the link to the game server counts as lost (the fight timer stands still meanwhile).</summary>
    internal Func<bool> LinkLost { get; set; } = static () =>
        AppFacade.Instance?.GetManager<NetworkManager>() is { lostConnect: true };

    public bool IsInState(int mask) => (mask & curState) > 0;

    public bool CanMove()
    {
        if ((curState & MoveBlockers) != 0)
        {
            return false;
        }

        return (curState & SkillActing) == 0 || (curState & SkillMoving) != 0;
    }

    public bool CanSkill() => (curState & SkillBlockers) == 0;

    public void AddState(int mask)
    {
        if (mask == Fight)
        {
            autoResetFightTime = DEFAULT_RESET_FIGHTTIME;
        }

        // A mask that is only partly new adds nothing.
        if ((curState & mask) != 0)
        {
            return;
        }

        curState |= mask;
        if ((mask & Fight) != 0)
        {
            SetUpdateIdle(false);
        }

        Tell(mask, "addstate");
    }

    public void RemoveState(int mask)
    {
        if ((curState & mask) == 0)
        {
            return;
        }

        curState &= ~mask;
        Tell(mask, "removestate");
    }

    public void ClearStateWhenDead() => curState = Dead;

    public void RecycleClearStateInfo() => curState = 0;

    public void Recycle()
    {
        eventListener.Clear();
        curState = 0;
        autoResetFightTime = 0;
    }

    public void AddListener(string name, OnStateChanged? callback)
    {
        if (callback is null || eventListener.Exists(l => l.Key == name))
        {
            return;
        }

        eventListener.Add(new(name, callback));
    }

    public void RemoveListener(string name) => eventListener.RemoveAll(l => l.Key == name);

    /// <summary>Stops the route and the walk when a guide shows during an automatic route.</summary>
    public void UpdateAutoPathfindingState()
    {
        if (IsInState(AutoPathfinding) && IsInState((int)RoleState.ShowGuide)
            && Entities.RoleManager.Instance?.mainRole?.move is { } move && move.InMoving())
        {
            WorldPathfinding.Instance.StopWorldPathfinding();
            move.StopPath();
            Log.Info("出现引导清除寻路状态");
        }
    }

    protected override void Awake() => eventListener = new();

    protected override void OnEnable() => autoResetFightTime = DEFAULT_RESET_FIGHTTIME;

    protected override void OnDisable() => eventListener.Clear();

    protected override void Update()
    {
        // Only the fight state counts down: out of it there is nothing to do until it is added again.
        if ((curState & Fight) == 0)
        {
            SetUpdateIdle(true);
            return;
        }

        if (LinkLost())
        {
            return;
        }

        autoResetFightTime -= Time.DeltaTime;
        if (autoResetFightTime <= 0)
        {
            autoResetFightTime = DEFAULT_RESET_FIGHTTIME;
            RemoveState(Fight);
        }
    }

    private void Tell(int mask, string kind)
    {
        // A listener may add or remove listeners; the notice goes to those present when it began.
        foreach (var (_, callback) in eventListener.ToArray())
        {
            callback(mask, kind);
        }
    }
}
