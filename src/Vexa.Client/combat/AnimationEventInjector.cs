using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Skills;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Navigation;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Client.Combat;

#pragma warning disable IDE1006 // Member names are the ones the scripts and the model resources use.

/// <summary>
/// Writes the model's event windows and the fixed end and dodge events into its clips when it starts; the
/// handlers slide the entity in steps during attack and skill clips, report a clip's end to the skill
/// controller and run the dodge's displacement.
/// </summary>
public class AnimationEventInjector : Behaviour
{
    /// <summary>The shortest step window, used when the window's duration is unknown or the entity idles.</summary>
    public const float DefaultWindow = 0.2f;

    private static readonly string[] Handlers =
    {
        AnimationEventPairs.FirstStart, AnimationEventPairs.SecondStart, AnimationEventPairs.ThirdStart, AnimationEventPairs.FourthStart,
        AnimationEventPairs.FirstEnd, AnimationEventPairs.SecondEnd, AnimationEventPairs.ThirdEnd, AnimationEventPairs.FourthEnd,
        AnimationEventPairs.AnimationStart, AnimationEventPairs.AnimationEnd, "OnStartDodgeEvent", "OnEndDodgeEvent",
    };

    [NotSerialized]
    private bool _moving;

    /// <summary>A skill's move window is under way (the skill moves the entity each frame).</summary>
    public bool Moveing
    {
        get => _moving;
        set
        {
            _moving = value;
            if (value)
            {
                SetUpdateIdle(false);
            }
        }
    }
    [NotSerialized]
    public bool m_Stop;
    [NotSerialized]
    public Vector3 offset;
    [NotSerialized]
    public float moveSpeed;
    public float speed = 1f;
    [NotSerialized]
    public float distance = 5f;
    [NotSerialized]
    public float direction = 1f;
    [NotSerialized]
    public Vector3 startPos;
    [NotSerialized]
    public Vector3 endPos;
    [NotSerialized]
    public Anim? m_Animation;
    [NotSerialized]
    public Animator? m_Animator;
    [NotSerialized]
    public EntityBase? mainRole;
    public readonly Dictionary<string, AnimationClip?> clip_index = new(StringComparer.Ordinal);
    [NotSerialized]
    public SkillController? skillCtl;
    public List<AnimationEventPairs> eventsPair = new();
    public readonly Dictionary<string, float> Times = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<AnimationEvent>> ClipEvents = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> ClipInjectEvents = new(StringComparer.Ordinal);

    public string[] ActionEnd =
    {
        "attack01", "attack02", "attack03", "attack04", "dodge", "stun", "skill01", "skill02", "skill03", "skill04", "skill05", "skill06",
        "skill07", "skill08", "skill09",
    };

    public int endFrame;
    public string[] canMoveSkill = { "10000031", "10000101" };

    /// <summary>Lets clip events reach the handlers of this component by name.</summary>
    public static void RegisterHandlers()
    {
        AnimationEvents.Register<AnimationEventInjector>(AnimationEventPairs.FirstStart, static (c, e) => c.OnStartFirstEvent(e.intParameter));
        AnimationEvents.Register<AnimationEventInjector>(AnimationEventPairs.SecondStart, static (c, _) => c.OnStartSecondEvent());
        AnimationEvents.Register<AnimationEventInjector>(AnimationEventPairs.ThirdStart, static (c, _) => c.OnStartThirdEvent());
        AnimationEvents.Register<AnimationEventInjector>(AnimationEventPairs.FourthStart, static (c, _) => c.OnStartFourthEvent());
        AnimationEvents.Register<AnimationEventInjector>(AnimationEventPairs.FirstEnd, static (c, _) => c.OnEndFirstEvent());
        AnimationEvents.Register<AnimationEventInjector>(AnimationEventPairs.SecondEnd, static (c, _) => c.OnEndSecondEvent());
        AnimationEvents.Register<AnimationEventInjector>(AnimationEventPairs.ThirdEnd, static (c, _) => c.OnEndThirdEvent());
        AnimationEvents.Register<AnimationEventInjector>(AnimationEventPairs.FourthEnd, static (c, _) => c.OnEndFourthEvent());
        AnimationEvents.Register<AnimationEventInjector>(AnimationEventPairs.AnimationStart, static (c, _) => c.OnStartEvent());
        AnimationEvents.Register<AnimationEventInjector>(AnimationEventPairs.AnimationEnd, static (c, _) => c.OnEndEvent());
        AnimationEvents.Register<AnimationEventInjector>("OnStartDodgeEvent", static (c, _) => c.OnStartDodgeEvent());
        AnimationEvents.Register<AnimationEventInjector>("OnEndDodgeEvent", static (c, _) => c.OnEndDodgeEvent());
    }

    /// <summary>The handler names the injected events carry.</summary>
    public static IReadOnlyList<string> HandlerNames => Handlers;

    /// <summary>Step moves made so far by this component (read back by the samples).</summary>
    public int stepMoves { get; private set; }

    /// <summary>Dodge slides started so far by this component.</summary>
    public int dodgeMoves { get; private set; }

    protected override void Start()
    {
        m_Animation = SceneObject.GetComponent<Anim>();
        m_Animator = SceneObject.GetComponent<Animator>();
        distance = 0;
        Inject(m_Animation);
        Inject(m_Animator);
    }

    protected override void Update()
    {
        if (!Moveing)
        {
            // Nothing to do until a move window opens.
            SetUpdateIdle(true);
            return;
        }

        if (skillCtl is not null && skillCtl.IsAlive())
        {
            MovePosition();
        }
    }

    /// <summary>Injects the windows and the fixed events into the clips of <paramref name="player"/>.</summary>
    public void Inject(Anim? player)
    {
        clip_index.Clear();
        ClipEvents.Clear();
        Times.Clear();
        if (player is null)
        {
            return;
        }

        foreach (var state in player.States)
        {
            GatherWindows(state.name, state.clip);
            clip_index[state.name] = player.GetClip(state.name);
        }

        // The keys are taken before anything is added: two windows of one type in this injection both add,
        // while a clip shared with a model injected earlier keeps the events it got then.
        foreach (var (name, clip) in clip_index)
        {
            if (clip is null)
            {
                continue;
            }

            foreach (var e in clip.events)
            {
                ClipInjectEvents.TryAdd(name + e.functionName, 1);
            }
        }

        foreach (var (name, events) in ClipEvents)
        {
            events.Sort(static (a, b) => a.time.CompareTo(b.time));
            if (!clip_index.TryGetValue(name, out var clip) || clip is null)
            {
                continue;
            }

            foreach (var e in events)
            {
                if (!ClipInjectEvents.ContainsKey(name + e.functionName))
                {
                    clip.AddEvent(e);
                }
            }
        }

        foreach (var (name, clip) in clip_index)
        {
            if (clip is null || Array.IndexOf(ActionEnd, name) < 0)
            {
                continue;
            }

            foreach (var e in FixedEvents(name, clip, animatorRoad: false))
            {
                if (!ClipInjectEvents.ContainsKey(name + e.functionName))
                {
                    clip.AddEvent(e);
                }
            }
        }
    }

    /// <summary>
    /// Injects the windows and the fixed events into the clips of <paramref name="animator"/>'s controller, then
    /// rebinds it. Unlike the clip player's road nothing checks for events already there: each injection adds again.
    /// </summary>
    public void Inject(Animator? animator)
    {
        clip_index.Clear();
        ClipEvents.Clear();
        if (animator is null)
        {
            return;
        }

        foreach (var clip in animator.animationClips)
        {
            clip_index[clip.Name] = clip;
            GatherWindows(clip.Name, clip);
        }

        foreach (var (name, events) in ClipEvents)
        {
            events.Sort(static (a, b) => a.time.CompareTo(b.time));
            if (clip_index.TryGetValue(name, out var clip) && clip is not null)
            {
                foreach (var e in events)
                {
                    clip.AddEvent(e);
                }
            }
        }

        foreach (var (name, clip) in clip_index)
        {
            if (clip is not null && Array.IndexOf(ActionEnd, name) >= 0)
            {
                foreach (var e in FixedEvents(name, clip, animatorRoad: true))
                {
                    clip.AddEvent(e);
                }
            }
        }

        animator.Rebind();
    }

    // Each window refreshed against this clip; the windows of the clip's own name are kept for it.
    private void GatherWindows(string name, AnimationClip clip)
    {
        foreach (var pair in eventsPair)
        {
            AnimationEventPairs.RefreshPair(pair, clip);
            if (name != pair.clip)
            {
                continue;
            }

            if (!ClipEvents.TryGetValue(name, out var list))
            {
                list = new List<AnimationEvent>();
                ClipEvents[name] = list;
            }

            if (pair.endEvent is { } end)
            {
                list.Add(end);
            }

            if (pair.startEvent is { } start)
            {
                list.Add(start);
            }

            Times[name + pair.eventType] = pair.duration;
        }
    }

    // An animator's dodge ends with the plain clip end; a clip player's with the dodge's own end.
    private IEnumerable<AnimationEvent> FixedEvents(string name, AnimationClip clip, bool animatorRoad)
    {
        switch (name)
        {
            case "dodge":
                yield return AnimationEventPairs.StartEvent(clip, eAnimationEventType.DodgeEvent, 0);
                yield return AnimationEventPairs.EndEvent(clip, 0, animatorRoad ? eAnimationEventType.Event : eAnimationEventType.DodgeEvent);
                break;
            case "attack01" or "attack02" or "attack03":
                yield return AnimationEventPairs.EndEvent(clip, endFrame, eAnimationEventType.Event);
                break;
            case "skill_sing":
                break;
            default:
                yield return AnimationEventPairs.EndEvent(clip, 0, eAnimationEventType.Event);
                break;
        }
    }

    /// <summary>Binds to the skill controller above and registers the callbacks; without one the component disables itself.</summary>
    public void Init()
    {
        if (skillCtl is not null && skillCtl.IsAlive())
        {
            return;
        }

        skillCtl = FindInParents<SkillController>(SceneObject);
        mainRole = FindInParents<MainRole>(SceneObject);
        if (skillCtl is null)
        {
            Enabled = false;
            return;
        }

        Enabled = true;
        skillCtl.eventInjector = this;
        skillCtl.ClearRetreat();
        skillCtl.ClearLevitate();
        skillCtl.ClearStop();
        skillCtl.ClearUseSkillNotice();
        skillCtl.RegisterSkillNotice(UseSkillNotice, true);
        skillCtl.RegisterStop(OnStopSkill, false);
        skillCtl.RegisterLevitate(OnLevitate, false);
        skillCtl.RegisterRetreat(OnRetreat, false);
    }

    private bool Bound => skillCtl is not null && skillCtl.IsAlive();

    /// <summary>The object's own component of that type, else the nearest ancestor's.</summary>
    public static T? FindInParents<T>(SceneObject? obj) where T : Component
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public void UseSkillNotice(string id) => m_Stop = false;

    public void OnStopSkill(bool value) => m_Stop = true;

    public void OnLevitate(bool value)
    {
    }

    public void OnRetreat(Vector3 from, Vector3 to)
    {
    }

    public void OnStartFirstEvent(int value) => StepStart(1);

    public void OnStartSecondEvent() => StepStart(2);

    public void OnStartThirdEvent() => StepStart(3);

    public void OnStartFourthEvent() => StepStart(4);

    public void OnEndFirstEvent() => StepEnd();

    public void OnEndSecondEvent() => StepEnd();

    public void OnEndThirdEvent() => StepEnd();

    public void OnEndFourthEvent() => StepEnd();

    public void OnStartEvent()
    {
        if (Bound)
        {
            distance = 0;
        }

        Moveing = true;
    }

    /// <summary>The clip ended: any step stops and the skill's end is reported.</summary>
    public void OnEndEvent()
    {
        Moveing = false;
        Init();
        if (Bound)
        {
            skillCtl!.ExecuteSkillEnd();
        }
    }

    /// <summary>The dodge clip starts: the controller slides to its stop point over the clip's length.</summary>
    public void OnStartDodgeEvent()
    {
        Init();
        if (Bound)
        {
            dodgeMoves++;
            skillCtl!.StartMove(skillCtl.m_Moveto, skillCtl.Transform.Forward, 0, true, 0);
        }
    }

    public void OnEndDodgeEvent()
    {
        Init();
        if (Bound)
        {
            skillCtl!.StopMove();
            skillCtl.ExecuteSkillEnd();
        }
    }

    private void StepStart(int step)
    {
        distance = 0;
        if (m_Stop)
        {
            return;
        }

        Init();
        var ctl = Bound ? skillCtl : null;
        var skill = ctl?.m_curSkill;
        var table = skill?.m_skillTable;
        if (step == 1)
        {
            if (ctl is not null)
            {
                startPos = ctl.Transform.LocalPosition;
                if (skill is not null && table is not null)
                {
                    if (skill.m_StartPos != Vector3.Zero && Array.IndexOf(canMoveSkill, skill.skillId) < 0)
                    {
                        startPos = skill.m_StartPos;
                    }

                    distance = skill.PosSkill != Vector3.Zero && table.MoveLength > 0 && table.MovePoint
                        ? Vector3.Distance(skill.PosSkill, startPos)
                        : table.MoveLength;
                }
            }
        }
        else if (ctl is not null && table is not null && table.ConMoveLength.Count > step - 2)
        {
            distance = table.ConMoveLength[step - 2];
            if (distance != 0)
            {
                startPos = ctl.Transform.LocalPosition;
            }
        }

        if (distance != 0 && ctl is not null)
        {
            endPos = startPos + (ctl.Transform.Forward * distance);
            direction = distance < 0 ? -1 : 1;
            endPos = CanMove();
            distance = Vector3.Distance(endPos, startPos);
            var window = DefaultWindow;
            if (ctl.CurState != RoleAction.state.idle)
            {
                var key = ctl.CurState + ((eAnimationEventType)step).ToString();
                window = Times.TryGetValue(key, out var t) ? t : DefaultWindow;
            }

            window *= 1f / speed;
            moveSpeed = window > 0 ? distance / window * direction : 0;
            Moveing = true;
            stepMoves++;
            return;
        }

        Moveing = false;
        if (step == 1 && mainRole is { entityType: EntityBase.EntityType.EntityType_Self } role && ctl?.m_curSkill is { } cur
            && Array.IndexOf(canMoveSkill, cur.skillId) >= 0)
        {
            role.roleState?.RemoveState(RoleStateTransition.SkillMoving);
        }
    }

    /// <summary>The step's end point, clipped where the line leaves the walkable mesh.</summary>
    public Vector3 CanMove()
    {
        if (NavMeshSurface.Active.Count > 0)
        {
            var hit = SceneHelper.Linecast(startPos, endPos);
            if (hit != Vector3.Zero)
            {
                return hit;
            }
        }

        return endPos;
    }

    /// <summary>One frame of the step move.</summary>
    public void MovePosition()
    {
        var ctl = skillCtl!;
        var t = ctl.Transform;
        offset = t.LocalPosition + (t.Forward * (moveSpeed * Time.DeltaTime));
        if (Vector3.Distance(offset, startPos) > distance)
        {
            offset = endPos;
        }

        try
        {
            t.LocalPosition = offset;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error(ex, "Step move failed");
            Log.Error("skillCtl position: " + t.LocalPosition);
            Log.Error("offset position: " + offset);
        }

        Follow(ctl);
        if (MathF.Floor(Vector3.Distance(t.LocalPosition, endPos) * 100) < 10)
        {
            Moveing = false;
            moveSpeed = 0;
        }
    }

    /// <summary>Puts the entity on the step's end point when it has not arrived.</summary>
    public void MoveToEnd()
    {
        if (!Bound)
        {
            return;
        }

        var t = skillCtl!.Transform;
        if (Vector3.Distance(t.LocalPosition, endPos) >= 0.1f && distance != 0)
        {
            t.LocalPosition = endPos;
            Follow(skillCtl);
        }
    }

    private void Follow(SkillController ctl)
    {
        if (ctl.m_EntityBase?.move is { } move)
        {
            move.MoveOnDir(ctl.Transform.LocalPosition, false);
        }

        if (mainRole is { entityType: EntityBase.EntityType.EntityType_Self } role && CameraManager.GetInstance()?.cf is { } cf && cf.IsAlive())
        {
            // The rig sits on the camera itself: handing it the role's rotation would level the camera at
            // the role's feet. It keeps its own orientation and is placed behind the role again.
            cf.UpdateCFPosition(role.Transform.Position, cf.Transform.Rotation);
        }
    }

    private void StepEnd()
    {
        MoveToEnd();
        Moveing = false;
        distance = 0;
        if (m_Stop && Bound)
        {
            skillCtl!.ExecuteSkillEnd();
        }
    }
}
