/*
 * Turns touch, mouse and wheel input into turns and zooms of the camera around the main role, and
 * runs the automatic turns. Awake copies the limits from CameraManager; Update then does the
 * close-up, the gestures and the retry of a waiting route turn, in that order. Distances and
 * heights go to the CameraFollow rig, while turns move the camera's transform directly. zoomType
 * is shared by the gestures and the automatic turns, which step only while it is None. Automatic
 * turns run as routines that end once autoRotateDir is None.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The main-role camera's gestures: one finger or the right mouse button turns the camera around the role,
/// two fingers or the wheel zoom; also the marriage close-up orbit and the route and auto-fight turns.
/// </summary>
public class CameraZoom : Behaviour
{
    /// <summary>
    /// The gesture now holding the camera. While it is not None, the test for a start near the
    /// middle of the screen is skipped, so a gesture under way may run on towards the edges.
    /// </summary>
    public enum ZOOMTYPE
    {
        None = 0,
        Zooming = 1,
        Rotating = 2,
    }

    /// <summary>
    /// Left goes with a target angle of zero or more and turns by positive degrees about the
    /// world's up axis; Right turns by negative degrees.
    /// </summary>
    public enum AutoRotateDirection
    {
        None = 0,
        Left = 1,
        Right = 2,
    }

    public enum AutoRotateType
    {
        Pathfinding = 0,
        AutoFighting = 1,
    }

    public ZOOMTYPE zoomType { get; set; }
    public bool IsTouchRotate;
    /// <summary>
    /// Stops the gestures and the retry of a waiting route turn, but neither the close-up nor a
    /// routine already running.
    /// </summary>
    public bool forbidden;
    public bool isCloseUp;
    public EngineCamera? mainCamera;
    public float xAngleMin;
    public float xAngleMax;
    public float offsetYMin;
    public float offsetYMax;
    public float minDistance;
    public float maxDistance;
    public float headOffsetYMin = -0.15f;
    public float headOffsetYMax = 0.15f;
    /// <summary>
    /// The width of the height range, used as a scale for zoom steps; distanceSensitivity and
    /// headOffsetYSensitivity are the same for their ranges.
    /// </summary>
    public float offsetYSensitivity;
    public float distanceSensitivity;
    public float headOffsetYSensitivity;
    public float scrollSpeed = 2f;
    public float speed = 1f;
    public float lastDist;
    public float curDist;
    public Touch touch1;
    public Touch touch2;
    /// <summary>
    /// Where each finger went down, by finger id. A finger without an entry cannot start a turn,
    /// and the entry goes when the touch is over.
    /// </summary>
    public Dictionary<int, Vector2> inputDic { get; } = new();
    public Vector2 rotateStartPos;
    public Vector2 rotateCurPos;
    public float rotateDist;
    public float vertDist;
    public AutoRotateType autoRotateType;
    public AutoRotateDirection autoRotateDir;
    /// <summary>
    /// Measures the pause after a manual turn. Turn starts it, and CanAutoRotate holds the route
    /// turn back until nine seconds have passed.
    /// </summary>
    public Stopwatch? autoRotateWatcher;
    public float startAngle;
    public float rotateSpeed = 1f;
    public Vector3 rotateToDirection;
    /// <summary>
    /// Set while a route turn waits for the role's direction to move far enough away from the
    /// camera's; Update retries it each frame.
    /// </summary>
    public bool waitForAngle;

    private static CameraManager? Manager => CameraManager.Instance;

    private static CameraFollow? Rig => Manager?.cf;

    private static MainRole? Hero => RoleManager.Instance?.mainRole as MainRole;

    protected override void Awake()
    {
        var m = Manager;
        mainCamera ??= m?.mainCamera;
        var pitch = mainCamera is { } cam ? CameraMath.Signed(cam.Transform.EulerAngles.X) : 0f;
        // Raises the upper limit to the camera's present pitch when that is steeper. With a limit
        // of 40 and a camera at 45, Turn would otherwise undo each small tilt, even one towards
        // 40. Signed makes a pitch read as 350 count as −10.
        xAngleMax = Math.Max(m?.xAngleMax ?? 0f, pitch);
        xAngleMin = m?.xAngleMin ?? 0f;
        offsetYMax = m?.cameraOffsetYMax ?? 0f;
        offsetYMin = m?.cameraOffsetYMin ?? 0f;
        maxDistance = m?.cameraDistanceMax ?? 0f;
        minDistance = m?.cameraDistanceMin ?? 0f;
        offsetYSensitivity = offsetYMax - offsetYMin;
        distanceSensitivity = maxDistance - minDistance;
        headOffsetYSensitivity = headOffsetYMax - headOffsetYMin;
    }

    public void ForbidCameraAutoMove(bool forbid) => forbidden = forbid;

    /// <summary>
    /// A value at or below minDistance makes the span zero or negative, which switches the distance
    /// part of the zoom off. The clamp in Zoom goes on using maxDistance.
    /// </summary>
    public void ResetDistance(float maxDis) => distanceSensitivity = maxDis - minDistance;

    public void StartPathfindingAutoRotate(float startAngle, float speed) => StartAutoRotating(AutoRotateType.Pathfinding, startAngle, 0f, 0f, 1f);

    public void StartAutoFightingRotate(float toAxisX, float toAxisZ, float speed)
    {
        // Two zero axes give no direction, and StartAutoRotating would take the role's forward
        // direction in their place.
        if (toAxisX == 0f && toAxisZ == 0f)
        {
            return;
        }

        StartAutoRotating(AutoRotateType.AutoFighting, 0f, toAxisX, toAxisZ, speed);
    }

    public void StopAutoRotating()
    {
        waitForAngle = false;
        // None is the stop signal: the route routine checks it after its yield, the auto-fight
        // routine through CanAutoRotate.
        autoRotateDir = AutoRotateDirection.None;
        autoRotateWatcher?.Reset();
    }

    protected override void Update()
    {
        if (Manager?.mainCamera is not { } camera)
        {
            return;
        }

        mainCamera ??= camera;
        // A camera set earlier is kept while it lives; once destroyed it gives way to the
        // manager's current one.
        if (!mainCamera.IsAlive())
        {
            mainCamera = camera;
        }

        if (Hero is not { } hero)
        {
            return;
        }

        // The role's input may have come after the rig was built.
        if (hero.moveCtrl is { cameraZoom: null } ctrl)
        {
            ctrl.cameraZoom = this;
        }

        // Must come before the forbidden check, because SetMarriageCloseUp sets both flags
        // together and the orbit would otherwise not run.
        CloseUpStep(hero);
        if (forbidden)
        {
            return;
        }

        // A running role's camera can be turned but not zoomed. Otherwise the zoom goes first and
        // a turn is tried only when nothing zoomed, so one pinch does not do both.
        if (hero.move is { isRunning: true })
        {
            DragRotate();
        }
        else if (!Zoom())
        {
            DragRotate();
        }

        if (waitForAngle)
        {
            StartAutoRotating(AutoRotateType.Pathfinding, startAngle, 0f, 0f, 1f);
        }
    }

    private void CloseUpStep(MainRole hero)
    {
        if (!isCloseUp || Rig is not { } rig || mainCamera is null)
        {
            return;
        }

        rig.target_offsety = 1f;
        rig.SetFollowDistance(4f);
        rig.UpdateCFPosition();
        var cam = mainCamera.Transform;
        var e = cam.LocalEulerAngles;
        // Only the pitch is fixed; the yaw is kept so that the half-degree steps add up. They are
        // counted per frame, so a full circle takes 720 frames whatever the frame rate.
        cam.LocalEulerAngles = new Vector3(15f, e.Y, e.Z);
        CameraMath.Orbit(cam, rig.playerTarget, hero.Transform.Up, 0.5f);
    }

    private static bool OneTouchOverUI => Input.TouchCount == 1 && MoveController.IsPointerOverUI();

    /// <summary>The drag turn; true when it turned the camera.</summary>
    internal bool DragRotate()
    {
        if (Hero is null || RoleManager.Instance is { CanRotateCamera: false } || OneTouchOverUI)
        {
            // Leaves the Rotating state even when turning is not allowed; if it stayed,
            // CanAutoRotate would keep refusing.
            return EndRotating();
        }

        var touches = Input.Touches;
        var turned = false;
        if (touches.Count > 0)
        {
            var qualified = false;
            var allOverUi = true;
            foreach (var t in touches)
            {
                // Stays true only if all fingers are over the UI, so one finger on a button does
                // not stop another from turning the camera.
                allOverUi &= EventSystemOver(t.fingerId);
                if (t.phase == TouchPhase.Began)
                {
                    rotateStartPos = t.position;
                    inputDic.TryAdd(t.fingerId, t.position);
                }

                rotateCurPos = t.position;
                if (!inputDic.TryGetValue(t.fingerId, out var down))
                {
                    continue;
                }

                // Measures from where the finger went down, not from the last frame, so the offset
                // acts as a speed. A finger 100 pixels to the right gives 0.9, which Turn makes
                // 2.7 degrees in each frame the finger moves.
                rotateStartPos = down;
                if (t.phase is TouchPhase.Stationary or TouchPhase.Ended or TouchPhase.Canceled)
                {
                    // A finger that rests or lifts has no offset, so the camera stops although the
                    // finger is far from its start.
                    rotateStartPos = rotateCurPos;
                    if (t.IsOver)
                    {
                        inputDic.Remove(t.fingerId);
                        IsTouchRotate = false;
                    }
                }
                else if (Vector2.Distance(rotateStartPos, rotateCurPos) >= 0.8f
                    && (zoomType != ZOOMTYPE.None || InRegion(down, 25, 100, 30, 70)))
                {
                    // Needs 0.8 pixels of travel. A new gesture must also have begun in the right
                    // three quarters of the width and between 30 and 70 percent of the height:
                    // from x = 250 on a screen 1000 wide.
                    qualified = true;
                }
            }

            rotateDist = (rotateCurPos.X - rotateStartPos.X) * 0.009f;
            vertDist = (rotateCurPos.Y - rotateStartPos.Y) * 0.009f;
            if (qualified && !allOverUi)
            {
                IsTouchRotate = true;
                turned = true;
            }
        }
        else if (Input.GetMouseButton(1))
        {
            // The axes report movement for this frame, so neither a start position nor a screen
            // region is needed.
            rotateDist = Input.GetAxis("Mouse X");
            vertDist = Input.GetAxis("Mouse Y");
            turned = rotateDist != 0f || vertDist != 0f;
        }

        if (!turned)
        {
            return EndRotating();
        }

        Turn();
        return true;
    }

    private bool EndRotating()
    {
        // Only Rotating is cleared; ending a Zooming state is left to Zoom.
        if (zoomType == ZOOMTYPE.Rotating)
        {
            zoomType = ZOOMTYPE.None;
        }

        return false;
    }

    private static bool EventSystemOver(int fingerId) =>
        Vexa.Engine.UI.EventSystem.Current?.IsPointerOverGameObject(fingerId) == true;

    // Shares in whole percent, so the bounds are met exactly (0.3f × 720 is a little over 216).
    private static bool InRegion(Vector2 p, int x0, int x1, int y0, int y1) =>
        p.X * 100f >= Screen.Width * x0 && p.X * 100f <= Screen.Width * x1 && p.Y * 100f >= Screen.Height * y0 && p.Y * 100f <= Screen.Height * y1;

    private void Turn()
    {
        if (mainCamera is not { } camera || Rig is not { } rig || Hero is not { } hero)
        {
            return;
        }

        var cam = camera.Transform;
        CameraMath.Orbit(cam, rig.playerTarget, hero.Transform.Up, rotateDist * 3f);
        if (rig.type == CameraFollow.CameraType.ThreeD)
        {
            // Saved after the sideways turn and before the tilt, so a refused tilt is undone while
            // the sideways turn stays.
            var position = cam.Position;
            var rotation = cam.Rotation;
            CameraMath.Orbit(cam, rig.playerTarget, cam.Right, vertDist * -3f);
            var pitch = CameraMath.Signed(cam.LocalEulerAngles.X);
            // The up vector catches a camera that tipped over the top, whose pitch angle alone can
            // still read as within the limits.
            if (cam.Up.Y < 0f || pitch > xAngleMax || pitch < xAngleMin)
            {
                cam.Position = position;
                cam.Rotation = rotation;
            }
        }

        zoomType = ZOOMTYPE.Rotating;
        // Only a turn made during an automatic one starts the pause, and a watch already running
        // is not restarted.
        if (autoRotateDir != AutoRotateDirection.None && autoRotateWatcher is { IsRunning: false } watch)
        {
            watch.Start();
        }
    }

    /// <summary>The pinch or wheel zoom; true when it zoomed.</summary>
    internal bool Zoom()
    {
        if (Rig is not { } rig || Manager is not { } m || Input.GetMouseButtonDown(0) || OneTouchOverUI
            || rig.status != CameraFollow.CameraStatus.None || rig.type == CameraFollow.CameraType.TwoD)
        {
            return false;
        }

        var h = rig.target_offsety;
        var d = rig.distance;
        var p = m.headOffset.Y;

        // With an empty height range the distance step reads the range as 1.
        var ySpan = offsetYSensitivity != 0f ? offsetYSensitivity : 1f;
        if (FindPinch())
        {
            var a = scrollSpeed * 0.01f * 0.5f;
            float step;
            // Fingers moving apart bring the camera closer and raise the target height. With a
            // scrollSpeed of 2, a distance span of 6 and a height span of 2, a frame takes 2 × 6 /
            // 2 × 0.01 = 0.06 off the distance and adds 0.01 to the height.
            if (curDist > lastDist)
            {
                if (distanceSensitivity > 0f)
                {
                    d -= scrollSpeed * distanceSensitivity / ySpan * 0.01f;
                }

                h += a;
                step = -0.1f;
            }
            else
            {
                if (distanceSensitivity > 0f)
                {
                    d += scrollSpeed * distanceSensitivity / ySpan * 0.01f;
                }

                h -= a;
                step = 0.1f;
            }

            lastDist = curDist;
            p += headOffsetYSensitivity * speed * step;
        }
        else
        {
            // One wheel step gives 0.1, which moves the distance by a tenth of its span and the
            // height by a twentieth.
            var w = Input.MouseScrollDelta.Y * 0.1f;
            if (w == 0f)
            {
                // No zoom input ends the Zooming state, which lets automatic turns go on, and
                // false lets Update try a drag.
                if (zoomType == ZOOMTYPE.Zooming)
                {
                    zoomType = ZOOMTYPE.None;
                }

                return false;
            }

            if (distanceSensitivity > 0f)
            {
                d -= w * distanceSensitivity;
            }

            p -= w * headOffsetYSensitivity * speed;
            h += w * offsetYSensitivity * 0.5f;
        }

        // Math.Clamp throws when its minimum is above its maximum, so the two limits are put in
        // order first. At a limit the method still returns true.
        rig.target_offsety = Math.Clamp(h, Math.Min(offsetYMin, offsetYMax), Math.Max(offsetYMin, offsetYMax));
        m.headOffset = new Vector3(0f, Math.Clamp(p, headOffsetYMin, headOffsetYMax), 0f);
        if (distanceSensitivity > 0f)
        {
            rig.SetFollowDistance(Math.Clamp(d, Math.Min(minDistance, maxDistance), Math.Max(minDistance, maxDistance)));
        }

        rig.UpdateCFPosition();
        zoomType = ZOOMTYPE.Zooming;
        return true;
    }

    private bool FindPinch()
    {
        var touches = Input.Touches;
        if (touches.Count < 2)
        {
            return false;
        }

        // Compares neighbours in the touch list only, and both must have moved this frame. The
        // first pair at least half a pixel apart wins and leaves its distance in curDist.
        for (var i = 0; i + 1 < touches.Count; i++)
        {
            var a = touches[i];
            var b = touches[i + 1];
            if (a.phase != TouchPhase.Moved || b.phase != TouchPhase.Moved)
            {
                continue;
            }

            touch1 = a;
            touch2 = b;
            if (zoomType == ZOOMTYPE.None && (!InRegion(a.position, 25, 75, 30, 70) || !InRegion(b.position, 25, 75, 30, 70)))
            {
                continue;
            }

            curDist = Vector2.Distance(a.position, b.position);
            if (curDist >= 0.5f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The angle from the camera's forward to the direction, degrees, positive to the right.</summary>
    private float AngleTo(Vector3 direction)
    {
        if (mainCamera is not { } camera)
        {
            return 0f;
        }

        // Brings the direction into the camera's own axes, X right and Z forward. For an unrotated
        // camera, (1, 0, 0) gives 90 and (0, 0, 1) gives 0.
        var local = Vector3.Transform(direction, Quaternion.Inverse(camera.Transform.Rotation));
        return MathF.Atan2(local.X, local.Z) * 57.29578f;
    }

    public void StartAutoRotating(AutoRotateType kind, float startAngle, float toAxisX, float toAxisZ, float speed)
    {
        this.startAngle = startAngle;
        rotateSpeed = speed;
        autoRotateType = kind;
        // The role's forward direction is read once here, so a turn under way keeps its target
        // even if the role turns; a waiting one reads it again at each retry.
        rotateToDirection = toAxisX != 0f || toAxisZ != 0f ? new Vector3(toAxisX, 0f, toAxisZ) : Hero?.Transform.Forward ?? Vector3.UnitZ;
        var angle = AngleTo(rotateToDirection);
        // With a startAngle of 30, a direction 20 degrees off waits and one 35 degrees off starts
        // the turn.
        if (kind == AutoRotateType.Pathfinding && startAngle > MathF.Abs(angle))
        {
            waitForAngle = true;
            return;
        }

        waitForAngle = false;
        // Has to be set before the routines start, since None would end them.
        autoRotateDir = angle >= 0f ? AutoRotateDirection.Left : AutoRotateDirection.Right;
        if (kind == AutoRotateType.AutoFighting)
        {
            StartRoutine(AutoFightRoutine());
        }
        else if (kind == AutoRotateType.Pathfinding)
        {
            autoRotateWatcher = new Stopwatch();
            StartRoutine(RouteRoutine());
        }
    }

    internal bool CanAutoRotate()
    {
        if (zoomType != ZOOMTYPE.None || autoRotateDir == AutoRotateDirection.None)
        {
            return false;
        }

        if (autoRotateType == AutoRotateType.Pathfinding && autoRotateWatcher is { IsRunning: true } watch)
        {
            if (watch.ElapsedMilliseconds < 9000)
            {
                return false;
            }

            // Back to stopped and zero, so the next manual turn can start a new pause.
            watch.Reset();
        }

        var angle = AngleTo(rotateToDirection);
        // A target less than five degrees off to either side counts as reached. At one degree a
        // frame, a level camera starting 40.5 degrees off stops after 36 steps, at 4.5.
        return !((angle > -5f && angle < 0f) || (angle > 0f && angle < 5f));
    }

    private void RotationStep(Vector3 around)
    {
        if (mainCamera is not { } camera)
        {
            return;
        }

        // The side is worked out anew for each step, so a step that goes past the target is
        // followed by one back. rotateSpeed is in degrees per frame.
        var angle = AngleTo(rotateToDirection);
        autoRotateDir = angle >= 0f ? AutoRotateDirection.Left : AutoRotateDirection.Right;
        CameraMath.Orbit(camera.Transform, around, Vector3.UnitY, autoRotateDir == AutoRotateDirection.Left ? rotateSpeed : -rotateSpeed);
    }

    private IEnumerator RouteRoutine()
    {
        while (true)
        {
            if (Hero is { } hero)
            {
                if (CanAutoRotate())
                {
                    // Turns about the role's own position, whereas the manual turn uses the rig's
                    // playerTarget.
                    RotationStep(hero.Transform.Position);
                }
                else if (autoRotateDir != AutoRotateDirection.None && autoRotateWatcher is not { IsRunning: true } && zoomType == ZOOMTYPE.None)
                {
                    // Reached when no gesture and no pause is holding the turn back, which leaves
                    // the target as reached. During a gesture or a pause the loop just keeps
                    // waiting.
                    StopAutoRotating();
                    Util.CallMethod("HERO", "StartCameraAutoRotate", startAngle, rotateSpeed, 1);
                }
            }

            yield return null;
            // Checked after the yield, so it sees a stop from the branch above as well as one made
            // elsewhere during the frame.
            if (autoRotateDir == AutoRotateDirection.None)
            {
                yield break;
            }
        }
    }

    private IEnumerator AutoFightRoutine()
    {
        yield return Vexa.Client.Utilities.Yielders.GetWaitForSeconds(1f);
        // Read after the one-second wait, so a role replaced in that time is not used.
        var hero = Hero;
        // Unlike the route turn, this one ends for good when a gesture is active at the check; it
        // does not resume afterwards.
        while (hero is not null && hero.IsAlive() && CanAutoRotate())
        {
            RotationStep(hero.Transform.Position);
            yield return null;
        }
    }
}
