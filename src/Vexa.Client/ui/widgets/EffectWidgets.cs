/*
 * Holds three small interface behaviours that work apart from each other. UIShake reads the
 * accelerometer after each frame's updates, eases a stored set of angles toward the reading, then
 * moves or turns its target toward those angles in a second, time-based step. UIToggledObjects
 * listens to the toggle on its own object and switches two lists of objects in opposite
 * directions. NoOverDrawImage is a graphic that supplies no quads.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

#pragma warning disable IDE1006 // Member names are the ones panels and scripts use.

/// <summary>Tilts or shifts an element with the device's accelerometer: a parallax effect.</summary>
public sealed class UIShake : Behaviour
{
    public enum MotionAxial
    {
        All = 1,
        None = 2,
        x = 3,
        y = 4,
        z = 5,
    }

    public enum MotionMode
    {
        Postion = 1,
        Rotation = 2,
        All = 3,
    }

    /// <summary>The tuning values of the effect.</summary>
    public sealed class SetUp
    {
        public float sensitivity = 15f;
        public float maxturnSpeed = 1f;
        public float maxTilt = 35f;
        public float posRate = 1.5f;
    }

    private const float Smoothing = 0.2f;

    public MotionAxial motionAxial1 = MotionAxial.All;
    public MotionAxial motionAxial2 = MotionAxial.None;
    public MotionMode motionMode = MotionMode.Rotation;
    public SetUp setUp = new();
    public SceneObject? tager;
    public Vector3 ReversePosition = Vector3.One;

    public Vector3 m_MobileOrientation;
    public Vector3 m_tagerTransform;
    public Vector3 m_tagerPos;
    public Vector3 m_OrignPos;

    protected override void Awake()
    {
        // The orientation belongs to the screen, not to this element, so waking one such widget
        // changes it for the whole game.
        Screen.Orientation = ScreenOrientation.AutoRotation;
        m_tagerTransform = Vector3.Zero;
        m_tagerPos = Vector3.Zero;
        // Read once, as the rest position that the Postion mode swings around; moving the element
        // from elsewhere later does not shift that centre.
        m_OrignPos = Transform.LocalPosition;
        // Replaces any target set before Awake. Another target has to be assigned afterwards.
        tager = SceneObject;
    }

    protected override void LateUpdate()
    {
        if (tager is null || !tager.IsAlive())
        {
            return;
        }

        var a = Input.Acceleration;
        // The added 1 makes a reading of -1 on X or Y the neutral pose. The helpers below repeat
        // the sum from the raw reading instead of using this field.
        m_MobileOrientation = new Vector3(a.X + 1f, a.Y + 1f, a.Z);
        var angles = m_tagerTransform;
        // Each helper moves its angle a fifth of the way to its goal per call. With a.Y = -0.5,
        // maxTilt 35 and no reversal the goal is 17.5, so an angle of 0 becomes 3.5, then 6.3.
        void X() => angles.X = MathEx.Lerp(angles.X, (a.Y + 1f) * setUp.maxTilt * ReversePosition.X, Smoothing);
        // Scaled by maxturnSpeed, not maxTilt, so with the default tuning this turn stays far
        // smaller than the tilts.
        void Y() => angles.Y = MathEx.Lerp(angles.Y, -((a.X + 1f) * setUp.maxturnSpeed * ReversePosition.Y), Smoothing);
        void Z() => angles.Z = MathEx.Lerp(angles.Z, -(a.Z * setUp.maxTilt * ReversePosition.Z), Smoothing);
        // Same size as Z with the opposite sign; it serves the pair (All, All).
        void ZPlus() => angles.Z = MathEx.Lerp(angles.Z, a.Z * setUp.maxTilt * ReversePosition.Z, Smoothing);

        switch ((motionAxial1, motionAxial2))
        {
            case (MotionAxial.None, MotionAxial.None):
                // Leaves before the target is touched, so it keeps the pose it has.
                return;
            case (MotionAxial.All, MotionAxial.All):
                Y();
                X();
                ZPlus();
                break;
            case (MotionAxial.x, MotionAxial.None):
                X();
                break;
            case (MotionAxial.y, MotionAxial.None):
                Y();
                break;
            case (MotionAxial.z, MotionAxial.None):
                Z();
                break;
            case (MotionAxial.x, MotionAxial.y) or (MotionAxial.y, MotionAxial.x):
                Y();
                X();
                break;
            case (MotionAxial.x, MotionAxial.z) or (MotionAxial.z, MotionAxial.x):
                X();
                Z();
                break;
            case (MotionAxial.y, MotionAxial.z) or (MotionAxial.z, MotionAxial.y):
                Y();
                Z();
                break;
        }

        m_tagerTransform = angles;
        // A turn about one axis becomes a shift along the other: angles (10, 4, 0) give the offset
        // (4, -10, 0).
        var offset = new Vector3(angles.Y, -angles.X, angles.Z);
        m_tagerPos = offset;
        // At sensitivity 15 a frame of 0.02 s covers 0.3 of the remaining way. From 1/15 s on the
        // clamp gives 1, so a slow frame lands on the goal and does not overshoot.
        var t = Math.Clamp(Time.DeltaTime * setUp.sensitivity, 0f, 1f);
        var target = tager.Transform;
        switch (motionMode)
        {
            case MotionMode.Postion:
                target.LocalPosition = Vector3.Lerp(target.LocalPosition, m_OrignPos + (offset * setUp.posRate), t);
                break;
            case MotionMode.Rotation:
                target.LocalRotation = Quaternion.Slerp(target.LocalRotation, MathEx.FromEulerDegrees(angles), t);
                break;
            default:
                target.LocalPosition = Vector3.Lerp(target.LocalPosition, offset * setUp.posRate, t);
                target.LocalRotation = Quaternion.Slerp(target.LocalRotation, MathEx.FromEulerDegrees(angles), t);
                break;
        }
    }
}

/// <summary>Shows one list of objects and hides another with a toggle's value.</summary>
public sealed class UIToggledObjects : Behaviour
{
    public List<SceneObject?> activate = new();
    public List<SceneObject?> deactivate = new();
    public Toggle? toggle;

    protected override void Awake()
    {
        toggle = SceneObject.GetComponent<Toggle>();
        if (toggle is null)
        {
            return;
        }

        toggle.OnValueChanged.AddListener(Toggle);
        // The listener reports later changes, so the present value is applied here by hand to
        // bring both lists into step at the start.
        Toggle(toggle.IsOn);
    }

    public void Toggle(bool isOn)
    {
        // A change that arrives while the component is disabled is dropped, not kept for later.
        if (!Enabled)
        {
            return;
        }

        foreach (var go in activate)
        {
            if (go is not null && go.IsAlive())
            {
                go.SetActive(isOn);
            }
        }

        // Runs second, so an object that stands in both lists ends up with the opposite of the
        // toggle's value.
        foreach (var go in deactivate)
        {
            if (go is not null && go.IsAlive())
            {
                go.SetActive(!isOn);
            }
        }
    }
}

/// <summary>A graphic that draws nothing and still takes pointer hits, for click areas without overdraw.</summary>
public sealed class NoOverDrawImage : Graphic
{
    /// <summary>
    /// Must leave the list untouched: any quad added here would be drawn.
    /// </summary>
    protected override void PopulateQuads(List<UIQuad> quads)
    {
    }
}
