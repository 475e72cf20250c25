/*
 * Turns pointer events into a stick position, and that position into walking. Awake wires the
 * handlers and records the rest positions that offsets are measured from. A press or drag start
 * goes through Hold, which picks the one pointer that counts, and DragStep then places the stick.
 * No handler sends a walking direction: Update reads it back from the stick's local position, so
 * putting the stick at oriGoOriPos is what zeroes its share. Ending a drag clears the hold and
 * sends the role a stop call.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Platform;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The touch joystick: pressing in "stickPanel" grabs the stick, dragging moves it within 80 units, and each
/// frame its displacement, blended with the keyboard axes while held, walks the main role relative to the camera.
/// </summary>
public class JoystickCtrl : Behaviour
{
    public float radius = 80f;
    public float DirRadius = 50f;
    public int pointerId { get; set; } = -1;
    public bool IsDrag { get; set; }
    public Canvas? myCanvas { get; set; }
    public float horizontal;
    public float vertical;
    public SceneObject? oriGo;
    public RectTransform? mRT;
    public Vector3 oriGoOriPos;
    public Vector3 stickGoOriPos;
    public Vector3 vecOffset;
    public Vector3 startOriPos;
    public Vector3 offsetDir;
    public SceneObject? dirGo;
    public RectTransform? dirRT;
    public SceneObject? rangeGo;
    public EventTrigger? rangeET;
    public EventTrigger? mET;

    private static MainRole? Hero => RoleManager.Instance?.mainRole as MainRole;

    protected override void Awake()
    {
        // The null check keeps a repeated Awake from adding the stick's own handlers twice.
        if (mET is null)
        {
            mET = SceneObject.GetOrAddComponent<EventTrigger>();
            mET.Add(EventTriggerType.BeginDrag, OnBeginDrag);
            mET.Add(EventTriggerType.PointerUp, OnPointerUp);
            mET.Add(EventTriggerType.Drag, OnDrag);
            mET.Add(EventTriggerType.EndDrag, OnEndDrag);
        }

        dirGo = Transform.Parent?.Find("stickDir")?.SceneObject;
        dirRT = dirGo?.Transform as RectTransform;
        oriGo = SceneObject;
        mRT = Transform as RectTransform;
        oriGoOriPos = Transform.LocalPosition;
        Log.Info(oriGoOriPos + " / " + Transform.Position);
        var world = Transform.Position;
        if (ScreenResolution.Instance is { } fit && fit.designHeight != 0)
        {
            // Moves the rest point by half the extra width, scaled by 1080 over the design height.
            // With scaleWidth 2340, designWidth 1920 and designHeight 1080 that is 420 * -1 * 0.5
            // = -210. A design height of 0 skips the step, as it would divide by zero.
            world.X += (fit.scaleWidth - fit.designWidth) * (-1080f / fit.designHeight) * 0.5f;
        }

        stickGoOriPos = world;
        // The gap between world and local position at rest; DragStep subtracts it to turn a
        // pointer position into a local one.
        vecOffset = stickGoOriPos - oriGoOriPos;
        rangeGo = Transform.Parent?.Parent?.Find("stickPanel")?.SceneObject;
        rangeET = rangeGo?.GetComponent<EventTrigger>();
        if (rangeET is not null)
        {
            rangeET.Add(EventTriggerType.Drag, OnRangePDrag);
            rangeET.Add(EventTriggerType.PointerDown, OnRangePDown);
            rangeET.Add(EventTriggerType.PointerUp, OnRangePUp);
        }

        dirGo?.SetActive(false);
    }

    private void Hold(PointerEventData e)
    {
        IsDrag = true;
        dirGo?.SetActive(true);
        pointerId = e.PointerId;
        var inside = rangeGo?.Transform is RectTransform area && RectTransformUtility.RectangleContainsScreenPoint(area, e.Position, null);
        // A press inside the panel measures its reach from the pressed point, any other from the
        // stick's rest point.
        startOriPos = inside ? new Vector3(e.Position, 0f) : stickGoOriPos;
    }

    public void OnRangePDown(PointerEventData e)
    {
        Hold(e);
        DragStep(e);
    }

    public void OnBeginDrag(PointerEventData e) => Hold(e);

    public void OnDrag(PointerEventData e) => DragStep(e);

    public void OnRangePDrag(PointerEventData e) => DragStep(e);

    private void DragStep(PointerEventData e)
    {
        // Other fingers are ignored until the holding one is released.
        if (e.PointerId != pointerId)
        {
            return;
        }

        var pointer = new Vector3(e.Position, 0f);
        // Within the radius of the start point the stick sits under the pointer. Beyond it, the
        // stick goes on a circle around its rest point: rest (200, 200) and pointer (500, 600)
        // give direction (0.6, 0.8) and target (248, 264).
        var target = Vector3.Distance(startOriPos, pointer) <= radius
            ? pointer
            : stickGoOriPos + (SafeNormal(pointer - stickGoOriPos) * radius);
        Transform.LocalPosition = new Vector3(target.X, target.Y, 0f) - vecOffset;
        offsetDir = Transform.LocalPosition - oriGoOriPos;
        var n = SafeNormal(offsetDir);
        if (dirRT is not null)
        {
            if (n != Vector3.Zero)
            {
                // The angle is counted from straight up: up gives 0, right gives -90 degrees, left
                // 90. A zero direction has no angle, so the last rotation stays.
                dirRT.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-n.X, n.Y)) * Quaternion.Identity;
            }

            dirRT.LocalPosition = oriGoOriPos + (n * DirRadius);
        }
    }

    /// <summary>
    /// Normalizing a zero vector would give NaN, so tiny lengths return zero.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    public void OnPointerUp(PointerEventData e) => Transform.LocalPosition = oriGoOriPos;

    public void OnEndDrag(PointerEventData e)
    {
        Free();
        Release();
    }

    public void OnRangePUp(PointerEventData e) => ResetDrag();

    public void ResetDrag()
    {
        Free();
        Transform.LocalPosition = oriGoOriPos;
        Release();
    }

    private void Free()
    {
        IsDrag = false;
        dirGo?.SetActive(false);
        pointerId = -1;
    }

    // Without a main role there is nothing to stop.
    private static void Release() => Hero?.moveCtrl?.MoveByJoystick(0f, 0f, false);

    protected override void Update()
    {
        // A state that can't move blocks walking unless mapState is 2; a null state doesn't block.
        if (Hero is not { } hero || (hero.roleState is { } state && !state.CanMove() && hero.mapState != 2))
        {
            return;
        }

        (horizontal, vertical) = Blend(Transform.LocalPosition - oriGoOriPos, radius, Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        // Zero axes send nothing, so the stop after a drag has to come from Release.
        if (horizontal != 0f || vertical != 0f)
        {
            hero.moveCtrl?.MoveByJoystick(horizontal, vertical, dirGo is { ActiveInHierarchy: true });
        }
    }

    /// <summary>The stick's axes from its displacement, plus the keyboard's with a dead zone while keys are held.</summary>
    public static (float H, float V) Blend(Vector3 displacement, float radius, float keyH, float keyV)
    {
        // A displacement of 40 with radius 80 gives 0.5.
        var h = Math.Clamp(displacement.X / radius, -1f, 1f);
        var v = Math.Clamp(displacement.Y / radius, -1f, 1f);
        if (keyH != 0f || keyV != 0f)
        {
            h = DeadZone(h + keyH);
            v = DeadZone(v + keyV);
        }

        return (h, v);
    }

    /// <summary>
    /// Values strictly between -0.1 and 0.12 become 0: stick 0.5 with key -0.45 leaves 0.05, which
    /// counts as no input.
    /// </summary>
    private static float DeadZone(float x) => x > -0.1f && x < 0.12f ? 0f : x;
}
