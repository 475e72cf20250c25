/*
 * Turns taps, held keys and joystick samples into walk orders on the main role's Move agent, and
 * tells the server about the resulting movement. Update routes a mouse release to OnShortClick and
 * otherwise polls the walking keys, unless the joystick owns the walk; MoveByJoystick takes its
 * samples from its caller. FixedUpdate runs ReportStep on its own rhythm, comparing the real
 * position with the one extrapolated from the last start report. The two halves meet only in the
 * agent's state, so an input method never sends a report itself. A start report has to go through
 * SendAoiMoveStart, which renews the timer and the prediction together.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Client.UI;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.UI;

namespace Vexa.Client.Movement;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The main role's input: a tap walks or clicks, the keys and the joystick walk by direction, and at each
/// physics step the movement is reported to the server when it strays from what the server predicts.
/// </summary>
public class MoveController : Behaviour
{
    /// <summary>Where the current direction walk comes from.</summary>
    public enum MoveType
    {
        None = 0,
        Joystick = 1,
        Keyboard = 2,
    }

    /// <summary>The scripts' move callback.</summary>
    public delegate void MoveLuaCB();

    /// <summary>Longest silence while walking along the predicted line, seconds.</summary>
    public static float SEND_START_MAX_INTERVAL = 4f;

    /// <summary>Least time between dash reports, seconds.</summary>
    public const float DASH_SYNC_INTERVAL = 0.1f;

    /// <summary>
    /// The order is the precedence: when two of these go down in the same frame, only the earlier
    /// one reaches the scripts.
    /// </summary>
    private static readonly KeyCode[] SkillKeys =
    [
        KeyCode.Space, KeyCode.Keypad0, KeyCode.Keypad1, KeyCode.Keypad2, KeyCode.Keypad3, KeyCode.Keypad4,
        KeyCode.KeypadPeriod, KeyCode.Tab, KeyCode.KeypadPlus,
    ];

    private MainRole? _selfCache;

    public float radius = 0.5f;
    /// <summary>
    /// In Time.Now seconds, written only by the start report; the prediction runs on TimeManager's
    /// real-time clock, so the two times must not be mixed.
    /// </summary>
    public float m_lastSendTime;
    /// <summary>
    /// Negative infinity makes the first dash step pass the interval test at once.
    /// </summary>
    public float _lastSyncDashTime = float.NegativeInfinity;
    /// <summary>
    /// Latched when the button goes down and consumed when it comes up, so a press that began on
    /// the interface never becomes a tap on the scene, wherever it is released.
    /// </summary>
    public bool isPointerOverUI;
    /// <summary>
    /// Raised by a start report and lowered by a stop report, so at most one stop follows a start.
    /// </summary>
    public bool canSendStop;
    public bool bUpState;
    public bool bDownState;
    public bool bLeftState;
    public bool bRightState;
    public float sendDir;
    public Vector3 tmpPos;
    public float tmpAngle;

    public MainRole? _self
    {
        // A cached role that is no longer alive is looked up again on this object, so callers get
        // the present component or null and should not keep their own copy for long.
        get => _selfCache is { } s && s.IsAlive() ? s : _selfCache = SceneObject?.GetComponent<MainRole>();
        set => _selfCache = value;
    }

    public Vector3 finalDestination { get; set; }

    public Transform? selTrans { get; set; }

    /// <summary>
    /// Names the owner of the direction walk: a release stops the walk only if its own source
    /// started it, and Joystick keeps Update from polling the keys.
    /// </summary>
    public MoveType moveType { get; set; }

    public SceneObject? clickGo { get; set; }

    public MoveLuaCB? m_moveLuaCB { get; set; }

    /// <summary>The main role's camera gestures, set when the camera manager builds the rig.</summary>
    public Vexa.Client.Cameras.CameraZoom? cameraZoom { get; set; }

    private Move? Agent => _self?.move;

    private RoleStateTransition? Flags => _self?.roleState;

    /// <summary>
    /// False when there is no agent, so callers still have to test Agent separately.
    /// </summary>
    private bool Jumping => Agent is { jumpMode: not 0 };

    private bool Inoperable => Flags?.IsInState(RoleStateTransition.Inoperable) == true;

    private static Vexa.Engine.Rendering.Camera? SceneCamera => Vexa.Engine.Rendering.Camera.Main;

    public void SetLuaCB(MoveLuaCB? callback) => m_moveLuaCB = callback;

    public void CancelAction() => m_moveLuaCB?.Invoke();

    /// <summary>Whether the first touch (the mouse on the desktop) is over an interface element.</summary>
    public static bool IsPointerOverUI() =>
        EventSystem.Current is { } events
        && (Input.TouchCount > 0 ? events.IsPointerOverGameObject(Input.GetTouch(0).fingerId) : events.IsPointerOverGameObject());

    /// <summary>A tap on the scene: an entity click, a building click, or a walk to the ground point.</summary>
    public void OnShortClick(Vector3 screen)
    {
        if (Jumping || Inoperable || Vexa.Client.Cutscene.CutsceneManager.IsPlotPlaying || Agent is not { } move)
        {
            return;
        }

        // The callback and the pathfinding stop come before any ray is cast, so a tap that hits
        // nothing still cancels what was in progress.
        m_moveLuaCB?.Invoke();
        WorldPathfinding.Instance.StopWorldPathfinding();
        if (SceneCamera is not { } camera)
        {
            return;
        }

        var ray = camera.ScreenPointToRay(screen);
        var entityMask = LayerMask.GetMask("Role", "Npc", "Monster", "EntityBase", "Pet");
        foreach (var hit in Physics.RaycastAll(ray.Origin, ray.Direction, 500f, entityMask))
        {
            // The collider may sit on a child of the entity, hence the search up the parents; hits
            // without an entity are passed over.
            if (hit.Collider?.SceneObject is not { } obj || (obj.GetComponent<EntityBase>() ?? obj.GetComponentInParent<EntityBase>()) is not { } entity)
            {
                continue;
            }

            switch (entity.entityType)
            {
                case EntityBase.EntityType.EntityType_Role or EntityBase.EntityType.EntityType_Monster or EntityBase.EntityType.EntityType_Pet:
                    move.StopPath();
                    Util.CallMethod("HEROSKILLMGR", "OnTargetClick", entity);
                    break;
                case EntityBase.EntityType.EntityType_Npc when entity is Npc npc:
                    Util.CallMethod("COMMONCTRL", "NpcClick", npc.npcNo, npc.id);
                    break;
            }

            // The first entity found uses up the tap even when no case above matched its type, so
            // the role does not walk to the ground behind it.
            return;
        }

        if (Physics.Raycast(ray.Origin, ray.Direction, out var building, float.PositiveInfinity, LayerMask.GetMask("Building")))
        {
            Util.CallMethod("COMMONCTRL", "BuildingClick", building.Collider?.SceneObject?.Name ?? string.Empty);
            return;
        }

        if (Physics.Raycast(ray.Origin, ray.Direction, out var ground, float.PositiveInfinity, LayerMask.GetMask("NavMesh")))
        {
            ShowClickEffect(ground.Point);
            move.WalkTo(ground.Point, 0.1f, null, true, 1, null, string.Empty, false);
        }
    }

    public void ShowClickEffect(Vector3 position)
    {
        if (clickGo is { } go && go.IsAlive())
        {
            go.Transform.Position = position;
            go.SetActive(true);
        }
    }

    public void HideClickEffect()
    {
        if (clickGo is { } go && go.IsAlive())
        {
            go.SetActive(false);
        }
    }

    /// <summary>One frame of key walking: WASD or the arrows, turned from the camera's flattened forward.</summary>
    public void MoveByKeyboard()
    {
        // A missing RoleManager or PanelManager does not block the keys; only an existing one that
        // forbids key input or has a nonzero UiState does.
        if (Jumping || Inoperable || RoleManager.Instance is { CanInputKey: false } || PanelManager.Instance is { } p && p.UiState != 0 || Agent is not { } move)
        {
            return;
        }

        bUpState = Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow);
        bDownState = Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow);
        bLeftState = Input.GetKey(KeyCode.A) || Input.GetKey(KeyCode.LeftArrow);
        bRightState = Input.GetKey(KeyCode.D) || Input.GetKey(KeyCode.RightArrow);
        if (KeyAngle(bUpState, bDownState, bLeftState, bRightState) is { } angle)
        {
            // Without a usable camera direction the frame is skipped before moveType changes,
            // leaving the present walk and its owner alone.
            if (Forward() is not { } forward)
            {
                return;
            }

            moveType = MoveType.Keyboard;
            move.WalkOnDirection(Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle * MathEx.Deg2Rad)));
            m_moveLuaCB?.Invoke();
        }
        else if (move.isRunning && moveType == MoveType.Keyboard)
        {
            StopDirectionWalk(move);
        }
    }

    /// <summary>The turn from forward for the held keys, degrees clockwise seen from above; none when no key is held.</summary>
    public static float? KeyAngle(bool up, bool down, bool left, bool right)
    {
        // Opposite keys do not cancel out: up beats down and left beats right, so up, down and
        // right together give 45.
        if (up)
        {
            return left ? -45 : right ? 45 : 0;
        }

        if (down)
        {
            return left ? -135 : right ? 135 : 180;
        }

        return left ? -90 : right ? 90 : null;
    }

    /// <summary>One joystick sample, while dragged and on release.</summary>
    public void MoveByJoystick(float horizontal, float vertical, bool pressed)
    {
        if (Jumping || Inoperable || Agent is not { } move)
        {
            return;
        }

        if (pressed)
        {
            if (Forward() is not { } forward)
            {
                return;
            }

            moveType = MoveType.Joystick;
            // The yaw that carries +Z onto the camera's forward. With the camera facing +X it is
            // Atan2(1, 0), 90 degrees, and a stick pushed straight up, (0, 0, 1), becomes (1, 0,
            // 0).
            var yaw = MathF.Atan2(forward.X, forward.Z);
            move.WalkOnDirection(Vector3.Transform(new Vector3(horizontal, 0, vertical), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw)));
            m_moveLuaCB?.Invoke();
        }
        else if (move.isRunning && moveType == MoveType.Joystick)
        {
            StopDirectionWalk(move);
        }
    }

    /// <summary>The first skill key pressed this frame, to the scripts.</summary>
    public void SkillByKeyboard()
    {
        // Typing into a text field must not fire skills; with no PanelManager the test is not true
        // and the keys work.
        if (PanelManager.Instance?.IsFocusOnInputText() == true)
        {
            return;
        }

        foreach (var key in SkillKeys)
        {
            if (Input.GetKeyDown(key))
            {
                Util.CallMethod("COMMONCTRL", "SkillByKeyboard", (int)key);
                return;
            }
        }
    }

    // Alt+Z hides the interface (and brings it back), for a clean view of the scene.
    private static void SwitchUICameraOnAltZ()
    {
        if (Input.GetKeyDown(KeyCode.Z) && (Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt)) && PanelManager.Instance is { } panels)
        {
            var camera = panels.uiCamera;
            camera.Enabled = !camera.Enabled;
        }
    }

    public void DevKeyboardList() => Util.CallMethod("InputMgr", "KeyDown", this);

    /// <summary>Where the server predicts the role from the last report.</summary>
    public Vector3 GetCalPosition()
    {
        // With no report yet the answer is the present position, which reads as no deviation.
        if (Agent is not { lastAoiMoveInfo: { } info } move)
        {
            return Transform.Position;
        }

        // Straight-line extrapolation with the agent's present speed. A report 0.5 seconds old
        // with a unit direction, speed 4 and factor 1 puts the role 2 units ahead of the reported
        // point.
        return info.pos + (info.dir * move.speed * move.SpeedFactor * (TimeManager.GetRealTimeSinceStartUp() - info.time));
    }

    public void SendAoiMoveStart()
    {
        if (Agent is not { } move)
        {
            return;
        }

        m_lastSendTime = Time.Now;
        var heading = move.GetPathNextDir();
        sendDir = heading;
        var p = Transform.Position;
        Util.CallMethod("Network", "sendMove", new Vexa.Lua.LuaSequence<float>([p.X, p.Z, heading]));
        // The prediction restarts from the same position and heading that were just sent; if they
        // differed, ReportStep would measure drift against something the server never received.
        move.SetAoiMoveInfo(p, heading, TimeManager.GetRealTimeSinceStartUp());
        canSendStop = true;
    }

    public void SendAoiMoveStop()
    {
        if (!canSendStop)
        {
            return;
        }

        var p = Transform.Position;
        Util.CallMethod("Network", "sendMoveStop", new Vexa.Lua.LuaSequence<float>([p.X, p.Z, Facing()]));
        HideClickEffect();
        canSendStop = false;
    }

    public void SendAoiMoveDash()
    {
        // Only the dash timer moves here; m_lastSendTime, the prediction and canSendStop stay as
        // the last start report left them.
        _lastSyncDashTime = Time.Now;
        var p = Transform.Position;
        Util.CallMethod("Network", "sendMoveDash", new Vexa.Lua.LuaSequence<float>([p.X, p.Z, Facing()]));
        HideClickEffect();
    }

    /// <summary>The circular difference of two headings in [0, 360).</summary>
    public static float HeadingDifference(float a, float b)
    {
        // The remainder keeps the sign of the dividend, so a negative one is lifted by a full
        // turn: 10 against 350 gives -340, then 20.
        var d = (a - b) % 360f;
        return d < 0 ? d + 360f : d;
    }

    protected override void Awake()
    {
        selTrans = Transform;
        moveType = MoveType.None;
    }

    /// <summary>
    /// A leftover Joystick value would keep the keys locked out after the controller is enabled
    /// again.
    /// </summary>
    protected override void OnDisable() => moveType = MoveType.None;

    protected override void Update()
    {
        SwitchUICameraOnAltZ();
        if (Input.GetMouseButtonDown(0))
        {
            isPointerOverUI = IsPointerOverUI();
        }

        var up = Input.GetMouseButtonUp(0);
        if (up)
        {
            if (isPointerOverUI)
            {
                isPointerOverUI = false;
                // Leaves Update altogether, so skill keys are not read in this frame either.
                return;
            }

            // The release ends a camera gesture instead of being a tap on the ground.
            if (cameraZoom is { } zoom && zoom.IsAlive() && (zoom.zoomType != Vexa.Client.Cameras.CameraZoom.ZOOMTYPE.None || zoom.IsTouchRotate))
            {
                zoom.zoomType = Vexa.Client.Cameras.CameraZoom.ZOOMTYPE.None;
                return;
            }

            OnShortClick(Input.MousePosition);
        }
        else if (moveType != MoveType.Joystick)
        {
            MoveByKeyboard();
        }

        if (Input.AnyKeyDown())
        {
            SkillByKeyboard();
        }
    }

    /// <summary>Whether the facing has turned far enough from the reported heading to report again.</summary>
    public static bool HeadingForcesReport(float facing, float reported)
    {
        var d = HeadingDifference(facing, reported);
        // The difference runs one way round the circle, so a small turn the other way shows up
        // near 360: 350 means 10 degrees back. Both ends of the range must therefore count as
        // small.
        return d >= Move.AOI_MOVE_ROTATE_OFFSET && d <= 360f - Move.AOI_MOVE_ROTATE_OFFSET;
    }

    protected override void FixedUpdate() => ReportStep();

    /// <summary>The physics step's report decision.</summary>
    internal void ReportStep()
    {
        if (Jumping || Agent is not { } move || _self is not { } self)
        {
            return;
        }

        var flags = Flags;
        // Inoperable silences the reports except when InoperableAndClientMove is also set, where
        // the client still drives the movement.
        if (flags is not null && flags.IsInState(RoleStateTransition.Inoperable) && !flags.IsInState(RoleStateTransition.InoperableAndClientMove))
        {
            return;
        }

        if (!move.isRunning && !move.isAutoRunning)
        {
            return;
        }

        var action = self.roleAction;
        // Dashing has its own report and rate limit and returns early, so none of the prediction
        // tests below apply to it.
        if (flags?.IsInState(RoleStateTransition.Dash) == true)
        {
            if (action is not null && !action.IsRun())
            {
                action.SetActionDash();
            }

            if (Time.Now - _lastSyncDashTime > DASH_SYNC_INTERVAL)
            {
                SendAoiMoveDash();
            }

            return;
        }

        // Missing flags count as unable to move, so without them only a mapState of 2 lets the
        // step go on.
        if (flags?.CanMove() != true && self.mapState != 2)
        {
            return;
        }

        // The run action is not forced while a skill is acting, as it would replace the skill's
        // animation state.
        if (flags?.IsInState(RoleStateTransition.SkillActing) != true && action is not null && !action.IsRun())
        {
            action.SetActionMove();
        }

        // No record, or one with time 0, means there is nothing to predict from, so a start report
        // goes out first.
        if (move.lastAoiMoveInfo is not { time: not 0 } info)
        {
            SendAoiMoveStart();
            return;
        }

        // The heading change is taken around the circle, so 170 and -250 are 60 apart.
        tmpAngle = HeadingDifference(Facing(), info.angle);
        if (HeadingForcesReport(Facing(), info.angle))
        {
            SendAoiMoveStart();
            return;
        }

        var p = Transform.Position;
        // Too close to the last reported point to matter. This comes before the silence timer, so
        // a role that runs in place does not report merely because time has passed.
        if (Planar2(p, info.pos) <= Move.AOI_STOP_OFFSET * Move.AOI_STOP_OFFSET)
        {
            return;
        }

        tmpPos = GetCalPosition();
        // Two independent reasons to report: the role has left the predicted line, or the line
        // still holds but the last start report is older than the longest allowed silence.
        if (Planar2(p, tmpPos) >= Move.AOI_MOVE_OFFSET * Move.AOI_MOVE_OFFSET || Time.Now - m_lastSendTime > SEND_START_MAX_INTERVAL)
        {
            SendAoiMoveStart();
        }
    }

    /// <summary>
    /// Converts yaw, measured from +Z, to a heading measured from +X: yaw 0 gives 90, yaw 90 gives
    /// 0. Yaw 340 gives -250, so compare headings through HeadingDifference and not by plain
    /// subtraction.
    /// </summary>
    private float Facing() => 90f - Transform.EulerAngles.Y;

    /// <summary>
    /// Squared distance on the ground plane, height ignored; compare it with a squared limit.
    /// </summary>
    private static float Planar2(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return (dx * dx) + (dz * dz);
    }

    private static Vector3? Forward()
    {
        if (SceneCamera is not { } camera)
        {
            return null;
        }

        var f = camera.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        // A camera looking straight up or down leaves almost nothing on the ground plane, and
        // normalizing that would give a meaningless or NaN direction.
        return flat.LengthSquared() < 1e-12f ? null : Vector3.Normalize(flat);
    }

    private void StopDirectionWalk(Move move)
    {
        moveType = MoveType.None;
        move.isRunning = false;
        // isAutoRunning picks the way to stop: the direction walk is ended by StopMoveByDir,
        // otherwise the path is dropped.
        if (move.isAutoRunning)
        {
            move.StopMoveByDir();
        }
        else
        {
            move.StopPath();
        }
    }
}
