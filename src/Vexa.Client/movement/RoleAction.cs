using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Client.Models;
using Vexa.Engine;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The action state of an entity: the state's name is the clip its model plays. Guards who may change it
/// (not loaded, dead, hurt while running), and answers whether the entity runs, idles, attacks or is controlled.
/// </summary>
public class RoleAction : Behaviour
{
    /// <summary>The action states; each name is the clip it plays.</summary>
#pragma warning disable CS8981 // The scripts know the type by this name.
    public enum state
#pragma warning restore CS8981
    {
        none = 0, idle = 1, attack01 = 2, attack02 = 3, attack03 = 4, attack04 = 5, dodge = 6, die = 7, hurtfly = 8, hurt = 9,
        jump01 = 10, jump02 = 11, jump03 = 12, rideidle = 13, riderun = 14, run01 = 15, run02 = 16, skill01 = 17, skill02 = 18,
        skill03 = 19, skill04 = 20, skill05 = 21, skill06 = 22, skill07 = 23, skill08 = 24, skill09 = 25, standup = 26, stun = 27,
        down01 = 28, down02 = 29, fall01 = 30, talk = 31, skill10 = 32, skill11 = 33, skill12 = 34, appear = 35, skill_start = 36,
        skill_sing = 37, emotion_action = 38, sit01 = 39, dash = 40, story01 = 41, story02 = 42, story03 = 43, story04 = 44, story05 = 45,
    }

    // Clip names by state value, so a state change makes no string (a value with no name keeps its number).
    private static readonly string[] StateClips = ClipNames();

    private static string[] ClipNames()
    {
        var values = Enum.GetValues<state>();
        var names = new string[values.Max(v => (int)v) + 1];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = ((state)i).ToString();
        }

        return names;
    }

    private static readonly string[] RunClips = ["run01", "run02", "riderun", "dash"];
    private static readonly string[] IdleClips = ["idle", "rideidle"];
    private static readonly string[] ControlClips = ["down01", "down02", "standup", "hurtfly", "stun"];

    private EntityBase? _selfCache;
    private int _idleFrame = -1;

    /// <summary>Whether this frame's idle answer is known: it holds for the frame it was worked out in only.</summary>
    public bool getIsIdle
    {
        get => _idleKnown && _idleFrame == Time.FrameCount;
        set => _idleKnown = value;
    }

    private bool _idleKnown;
    public bool isIdling;
    public bool isRunning;
    public bool trailActive;

    /// <summary>The model's weapon trails, shown only while an attack or skill clip plays.</summary>
    public List<Vexa.Client.Combat.WeaponTrail> weaponTrails = new();

    /// <summary>The clips that count as an attack.</summary>
    public readonly string[] attackStatus =
    [
        "attack01", "attack02", "attack03", "attack04", "skill01", "skill02", "skill03", "skill04",
        "skill05", "skill06", "skill07", "skill08", "skill09", "skill10", "skill11", "skill12",
    ];

    public state curStatus { get; set; } = state.idle;

    /// <summary>The owning entity; found on the same object unless wired.</summary>
    public EntityBase? _self
    {
        get => _selfCache is { } s && s.IsAlive() ? s : _selfCache = SceneObject?.GetComponent<EntityBase>();
        set => _selfCache = value;
    }

    private ACharacterEntity? Model => _self?.GetCurCharRes() is { IsLoaded: true } m ? m : null;

    private bool IsPlayer => _self is { entityType: EntityBase.EntityType.EntityType_Self or EntityBase.EntityType.EntityType_Role };

    private bool DeadLocked => curStatus == state.die && _self?.mapState != 2;

    /// <summary>The player's emote component; other kinds have none.</summary>
    private EmotionAction? Emotion => _self switch
    {
        MainRole m => m.m_emotion,
        Role r => r.m_emotion,
        _ => null,
    };

    /// <summary>The player's mount; other kinds have none.</summary>
    private Horse? Mount => _self switch
    {
        MainRole m => m.horseScript,
        Role r => r.horseScript,
        _ => null,
    };

    private bool Emoting => Emotion is { } e && e.GetEmotioning() == 1;

    private string EmotionState => _self?.charData.GetStringValue("emotion_state") ?? string.Empty;

    public void SetActionStatus(int status, float speed) => SetActionStatus((state)status, speed);

    public void SetActionStatus(string name, float speed)
    {
        if (Enum.TryParse<state>(name, false, out var s) && Enum.IsDefined(s))
        {
            SetActionStatus(s, speed);
        }
        else
        {
            Log.Warning($"RoleAction: no action state \"{name}\"");
        }
    }

    /// <summary>The guarded state change; a repeated request restarts the clip, and while emoting the emote plays it.</summary>
    public void SetActionStatus(state status, float speed)
    {
        if (Model is not { } model || DeadLocked || !HurtAllowed(status))
        {
            return;
        }

        if (Emoting)
        {
            Emotion!.SetActionStatus((int)status, speed);
            curStatus = state.emotion_action;
            return;
        }

        LeaveSprint();
        curStatus = status;
        var clip = (uint)status < (uint)StateClips.Length ? StateClips[(int)status] : status.ToString();
        if (model.IsPlaying(clip))
        {
            model.Stop();
        }

        if (status != state.emotion_action)
        {
            model.Play(clip);
        }
    }

    /// <summary>Plays a clip sequence; the first name is the new state.</summary>
    public void SetActionStatusQueue(float speed, string[]? names)
    {
        if (Model is not { } model || DeadLocked || names is not { Length: > 0 })
        {
            return;
        }

        if (!Enum.TryParse<state>(names[0], false, out var first) || !HurtAllowed(first))
        {
            return;
        }

        LeaveSprint();
        curStatus = first;
        if (model.IsPlaying(names[0]))
        {
            model.Stop();
        }

        model.Play(names[0]);
        for (var i = 1; i < names.Length; i++)
        {
            model.PlayQueue(names[i]);
        }
    }

    /// <summary>An emote state by name; its number is the request, which the emote reads as its own while emoting.</summary>
    public void SetEmotionActionStatus(string name, float speed)
    {
        if (Enum.TryParse<EmotionAction.state>(name, false, out var s) && Enum.IsDefined(s))
        {
            SetActionStatus((int)s, speed);
        }
        else
        {
            Log.Warning($"RoleAction: no emote state \"{name}\"");
        }
    }

    /// <summary>Idle, the mount's idle under a rider, or the scripts' emote idle.</summary>
    public void SetActionIdle()
    {
        if (Emoting)
        {
            Util.CallMethod("EmotionActionModel", "SetEmotionIdle", _self, EmotionState);
            return;
        }

        if (IsPlayer && Mount is { } mount && mount.SetHorseIdle())
        {
            SetActionStatus(state.rideidle, 1);
            return;
        }

        if (_self?.entityType is EntityBase.EntityType.EntityType_Self or EntityBase.EntityType.EntityType_Role or EntityBase.EntityType.EntityType_Npc
            or EntityBase.EntityType.EntityType_Monster or EntityBase.EntityType.EntityType_Pet or EntityBase.EntityType.EntityType_Ui)
        {
            SetActionStatus(state.idle, 1);
        }
    }

    /// <summary>Run, sprint, the mounted run or the scripts' emote move.</summary>
    public void SetActionMove()
    {
        if (Emoting)
        {
            Util.CallMethod("EmotionActionModel", "SetEmotionMove", _self, EmotionState);
            return;
        }

        var self = _self;
        var speed = self?.move?.speed ?? 0;

        // The mount runs even under a transformed rider, who then runs on foot.
        if (IsPlayer && Mount is { } mount && mount.SetHorseMove() && self is { isChangeModel: false })
        {
            SetActionStatus(state.riderun, 1);
            return;
        }

        if (IsPlayer && self is { isChangeModel: false } && speed >= SprintSpeed)
        {
            SetActionStatus(state.run02, 1);
            self.ShowAddSpeedEffect(1);
            return;
        }

        var fast = self is Monster { isBoss: true } && speed > 4;
        SetActionStatus(fast ? state.run02 : state.run01, 1);
    }

    /// <summary>The speed from which a player sprints.</summary>
    public const float SprintSpeed = 7f;

    // The sprint's effect goes with the sprint clip.
    private void LeaveSprint()
    {
        if (curStatus == state.run02 && IsPlayer)
        {
            _self!.HideAddSpeedEffect();
        }
    }

    public void SetActionDash() => SetActionStatus(state.dash, 1);

    public void SetRoleMove(int type)
    {
        if (_self?.charData.hp > 0)
        {
            SetActionStatus(state.run01, 1);
        }
    }

    public void SetActionAppear()
    {
        if (Model is not { } model || DeadLocked)
        {
            return;
        }

        if (model.IsPlaying("appear"))
        {
            model.Stop();
        }

        curStatus = state.appear;
        model.Play("appear");
        model.PlayQueue("idle");
    }

    public void SetReliveStatus()
    {
        if (Model is { } model)
        {
            curStatus = state.idle;
            model.Stop();
            model.Play("idle");
        }
    }

    public void SetRoleFly(bool isAdd, bool isDie)
    {
        if (Model is not { } model || DeadLocked)
        {
            return;
        }

        curStatus = state.hurtfly;
        if (isAdd)
        {
            if (model.IsPlaying("hurtfly"))
            {
                model.Stop();
            }

            model.Play("hurtfly");
        }
        else if (model.IsPlaying("down01"))
        {
            return;
        }
        else
        {
            model.Play("down01");
        }

        QueueDown(model, isDie);
    }

    public void SetRoleDown(bool isDie)
    {
        if (Model is not { } model || DeadLocked)
        {
            return;
        }

        curStatus = state.down01;
        model.Play("down01");
        QueueDown(model, isDie);
    }

    /// <summary>The scripted jump's clips, all at one speed.</summary>
    public void SetPlotJumpActionQueue(int speed, object?[]? names)
    {
        if (Model is not { } model || DeadLocked)
        {
            return;
        }

        curStatus = state.jump01;
        var first = true;
        foreach (var name in names ?? [])
        {
            if (name?.ToString() is not { Length: > 0 } clip)
            {
                continue;
            }

            if (model.IsPlaying(clip))
            {
                model.Stop();
            }

            model.Speed = speed;
            if (first)
            {
                model.Play(clip);
                first = false;
            }
            else
            {
                model.PlayQueue(clip);
            }
        }
    }

    public void ModelEnableAction() => SetActionStatus(curStatus, 1);

    public void ResetToIdleAndClear() => SetActionStatus(state.idle, 1);

    public string GetEnumNameByKey(int key) => ((state)key).ToString();

    public bool IsRun()
    {
        if (Model is not { } model)
        {
            return false;
        }

        if (Emoting)
        {
            return Emotion!.IsRun();
        }

        // A body without clips still walks: its action state stands in for the clip.
        isRunning = model.HasClips ? AnyPlaying(model, RunClips) : Array.IndexOf(RunClips, StatusName(curStatus)) >= 0;
        return isRunning;
    }

    /// <summary>Whether an idle clip plays; the answer holds for the rest of the frame.</summary>
    public bool IsIdle()
    {
        if (getIsIdle)
        {
            return isIdling;
        }

        if (Model is not { } model)
        {
            return false;
        }

        if (Emoting)
        {
            return Emotion!.IsIdle();
        }

        isIdling = model.HasClips ? AnyPlaying(model, IdleClips) : Array.IndexOf(IdleClips, StatusName(curStatus)) >= 0;
        getIsIdle = true;
        _idleFrame = Time.FrameCount;
        return isIdling;
    }

    public bool IsInAttack() => Model is { } model && AnyPlaying(model, attackStatus);

    public bool IsUnderControl() => Model is { } model && AnyPlaying(model, ControlClips);

    // Asked by every walker and fighter each frame: plain loops, no delegate or boxed state a call.
    private static bool AnyPlaying(ACharacterEntity model, string[] clips)
    {
        foreach (var clip in clips)
        {
            if (model.IsPlaying(clip))
            {
                return true;
            }
        }

        return false;
    }

    private static readonly Dictionary<state, string> StatusNames = new();

    private static string StatusName(state s)
    {
        lock (StatusNames)
        {
            if (!StatusNames.TryGetValue(s, out var name))
            {
                name = s.ToString();
                StatusNames[s] = name;
            }

            return name;
        }
    }

    public void SetWeaponTrail(SceneObject? model)
    {
        weaponTrails.Clear();
        trailActive = false;
        if (model is null || !model.IsAlive())
        {
            return;
        }

        weaponTrails.AddRange(model.GetComponentsInChildren<Vexa.Client.Combat.WeaponTrail>(true));
        foreach (var trail in weaponTrails)
        {
            trail.Deactivate();
            trail.Enabled = false;
        }

        if (weaponTrails.Count > 0)
        {
            SetUpdateIdle(false);
        }
    }

    private void ShowTrails(bool show)
    {
        foreach (var trail in weaponTrails)
        {
            if (!trail.IsAlive())
            {
                continue;
            }

            if (show)
            {
                trail.Enabled = true;
                trail.Activate();
            }
            else
            {
                trail.Deactivate();
                trail.Enabled = false;
            }
        }

        trailActive = show;
    }

    public void Clear()
    {
        ShowTrails(false);
        weaponTrails.Clear();
        trailActive = false;
        getIsIdle = false;
        SetActionStatus(state.idle, 1);
        curStatus = state.idle;
    }

    protected override void OnEnable()
    {
        curStatus = state.idle;
        weaponTrails.Clear();
    }

    protected override void Update()
    {
        // Trails are the only per-frame work: a model without any (a crowd's) has nothing to do until it gets some.
        if (weaponTrails.Count == 0)
        {
            SetUpdateIdle(true);
            return;
        }

        var attacking = IsInAttack();
        if (attacking && !trailActive)
        {
            ShowTrails(true);
        }
        else if (!attacking && trailActive)
        {
            ShowTrails(false);
        }
    }

    private static void QueueDown(ACharacterEntity model, bool isDie)
    {
        model.PlayQueue("down02");
        if (!isDie)
        {
            model.PlayQueue("standup");
            model.PlayQueue("idle");
        }
    }

    /// <summary>Hurt is dropped while running, and for another player taken only from idle or hurt.</summary>
    private bool HurtAllowed(state status)
    {
        if (status != state.hurt)
        {
            return true;
        }

        if (IsRun())
        {
            return false;
        }

        return _self is not { entityType: EntityBase.EntityType.EntityType_Role } || curStatus is state.idle or state.hurt;
    }
}
