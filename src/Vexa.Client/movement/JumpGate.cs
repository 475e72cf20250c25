/*
 * Watches whether the main role stands in a map gate and starts the passage when it steps in.
 * Start builds the model and, for type 1, the title. Update turns the inside test into single
 * OnEnter and OnExit calls. Type 1 then schedules SendJumpGate, which leaving may cancel, while
 * other types go through StartPlotJump, retried by OnTriggerStay until isSendMsg is set. isSendMsg
 * and lastTime together decide whether an entry counts.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Physics;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// A gate to another map, filled from the scripts' gate rows. Type 1 asks the server to move the main role
/// through one second after it steps in; any other type flies the scripted gate jump and reports its start.
/// </summary>
public class JumpGate : Behaviour, ITriggerHandler
{
    public const string HEADTITLE_PATH = "Prefab/Gui/common/JumpGateHeadTitle";

    public const float JUMP_DELAY = 1;

    private static readonly HostLocal<Func<float>> RealTimeForHost = new(static () => static () => Time.RealtimeSinceStartup);

    /// <summary>Real time, replaceable by tests.</summary>
    internal static Func<float> RealTime
    {
        get => RealTimeForHost.Value;
        set => RealTimeForHost.Value = value;
    }

    public string modelPath { get; set; } = string.Empty;

    public Collider? collider { get; set; }

    public Vector3 particleRotation { get; set; }

    public int DoorNo { get; set; }

    public int StartMap { get; set; }

    public int EndMap { get; set; }

    public int Type { get; set; }

    public string gateName { get; set; } = string.Empty;

    public int StartArea { get; set; }

    public int EndArea { get; set; }

    public Vector3 endPosition { get; set; }

    public EntityBase? mainRole { get; private set; }

    /// <summary>
    /// The side last seen by Update; enter and exit fire only when it changes.
    /// </summary>
    public bool isIn { get; private set; }

    /// <summary>
    /// Set once the scripted jump has been reported, and cleared on leaving or disabling, so one
    /// stay reports it once.
    /// </summary>
    public bool isSendMsg { get; private set; }

    /// <summary>
    /// Negative infinity makes the time since the last entry infinite before there has been one.
    /// </summary>
    public float lastTime { get; private set; } = float.NegativeInfinity;

    public SceneObject? jumpGo { get; private set; }

    /// <summary>The on-screen destination name of a type-1 gate.</summary>
    public JumpGateTitle? m_title { get; private set; }

    protected override void Start()
    {
        collider ??= SceneObject.GetComponent<Collider>();
        // Without a model the method ends here, so no title is made either.
        if (jumpGo is not null || GateParts.MakeModel(this, modelPath, particleRotation, sceneEffect: true) is not { } model)
        {
            return;
        }

        jumpGo = model;
        if (Type == 1)
        {
            StartRoutine(GateParts.SpawnTitle(this, DoorNo, gateName, t => m_title = t));
        }
    }

    protected override void Update()
    {
        var inside = GateParts.Inside(collider, mainRole, out var role);
        mainRole = role;
        // A null answer would match neither branch and leave isIn as it was.
        if (!isIn && inside == true)
        {
            OnEnter();
            // Set even when OnEnter turned the entry down, so Update does not try again until the
            // role has left and come back.
            isIn = true;
        }
        else if (isIn && inside == false)
        {
            OnExit();
            isIn = false;
        }
    }

    private void OnEnter()
    {
        var now = RealTime();
        if (!GateParts.MayEnter(isSendMsg, lastTime, now))
        {
            // Leaving before lastTime is written means a refused entry does not restart the
            // waiting time.
            return;
        }

        GateParts.EndWalkHere(mainRole, Transform.Position);
        lastTime = now;
        if (Type == 1)
        {
            // Scheduled by name, so that OnExit can find the pending call and cancel it.
            Invoke(nameof(SendJumpGate), JUMP_DELAY);
        }
        else
        {
            StartPlotJump(mainRole);
        }
    }

    private void OnExit()
    {
        // The request is withdrawn only when the role leaves later than ReentryGap after entering;
        // on a quicker exit it still goes out.
        if (RealTime() - lastTime > GateParts.ReentryGap && IsInvoking(nameof(SendJumpGate)))
        {
            CancelInvoke(nameof(SendJumpGate));
        }

        isSendMsg = false;
    }

    /// <summary>A body staying in the gate's trigger retries a scripted jump that did not start on entry.</summary>
    public void OnTriggerStay(Collider other)
    {
        // Needs a main role that is not already jumping, and the collider must belong to that role
        // or one of its children.
        if (!isSendMsg && Type != 1 && mainRole is MainRole role && other.SceneObject.GetComponentInParent<EntityBase>() == role
            && role.move is { jumpMode: 0 })
        {
            StartPlotJump(role);
        }
    }

    public void SendJumpGate() =>
        Vexa.Client.Core.Util.CallMethod("Network", "SendJumpGate", DoorNo, EndMap, WorldPathfinding.Instance.GetWorldPathfindingMapId());

    public void StartPlotJump(EntityBase? entity)
    {
        // A role that is neither running nor idle is turned away with isSendMsg still false, which
        // is what allows the retry from OnTriggerStay.
        if (entity is not MainRole role || role.roleAction is not { } action || !(action.IsRun() || action.IsIdle()))
        {
            return;
        }

        if (role.move is { isAutoRunning: true } move)
        {
            var auto = role.roleState?.IsInState(RoleStateTransition.AutoPathfinding) == true;
            // During auto pathfinding a zero finalDestination counts as unset, and the current
            // destination is used instead.
            var point = auto ? (WorldPathfinding.IsZero(move.finalDestination) ? move.destination : move.finalDestination) : move.finalDestination;
            // Walk settings are read before the jump starts, so the callback resumes the walk as
            // it was at that moment.
            var done = move.pathFinished;
            var radius = move.endReachedDistance;
            role.StartPlotJump(DoorNo, EndMap, () =>
            {
                // The old walk resumes only when world pathfinding does not report that it is
                // taking over.
                if (!WorldPathfinding.Instance.CheckWorldPathfinding())
                {
                    move.WalkTo(point, radius, done, true, 1, null, string.Empty, false);
                }
            }, true);
        }

        // Reached by a role that was not auto-running too: it gets no StartPlotJump call here,
        // only the message.
        SendPlotJumpStart(role);
    }

    public void SendPlotJumpStart(EntityBase entity)
    {
        Vexa.Client.Core.Util.CallMethod("Network", "SendPlotJump", DoorNo, EndMap, 1);
        RoleManager.msgArgs.Clear();
        isSendMsg = true;
    }

    public void OnJumpFinished(EntityBase entity, Vector3 destination, Move.PathFinished? pathFinished)
    {
    }

    public void RecycleJumpGateModel()
    {
        // Has to run before the gate is disabled to have an effect, since OnDisable drops the
        // reference.
        if (jumpGo is not null)
        {
            DestroyImmediate(jumpGo);
            jumpGo = null;
        }
    }

    protected override void OnDisable()
    {
        jumpGo = null;
        isSendMsg = false;
    }

    protected override void OnDestroy()
    {
        // The title has its own scene object, which may already be gone, hence the check before
        // destroying it.
        if (m_title is not null && m_title.IsAlive())
        {
            Destroy(m_title.SceneObject);
        }

        m_title = null;
    }
}
