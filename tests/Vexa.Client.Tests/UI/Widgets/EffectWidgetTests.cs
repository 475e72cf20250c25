/*
 * Checks UIShake, which turns Input.Acceleration into a tilt, and UIToggledObjects, which switches
 * objects along with a Toggle. The shake tests take an acceleration reading, build the component
 * through Shake, step the UIWorld and then read the target or the transform. The acceleration is
 * static and outlives a test, so Dispose puts the resting value back before it releases the world.
 */
using System.Numerics;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI.Widgets;

public sealed class EffectWidgetTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose()
    {
        // The desktop test sets no reading of its own, so a tilt left over from another test would
        // give it a non-zero target.
        Input.Acceleration = new Vector3(-1f, -1f, 0f);
        _world.Dispose();
    }

    private UIShake Shake(UIShake.MotionAxial a1, UIShake.MotionAxial a2, UIShake.MotionMode mode)
    {
        var go = new SceneObject("Tilted", typeof(RectTransform));
        // The object stays inactive while the component is added and filled in, so the axes and
        // mode are already set when it becomes active.
        go.SetActive(false);
        var shake = go.AddComponent<UIShake>();
        shake.motionAxial1 = a1;
        shake.motionAxial2 = a2;
        shake.motionMode = mode;
        go.SetActive(true);
        return shake;
    }

    [Fact]
    public void With_the_defaults_the_tilt_eases_toward_level()
    {
        Input.Acceleration = new Vector3(0.3f, 0.2f, 0.5f);
        var shake = Shake(UIShake.MotionAxial.All, UIShake.MotionAxial.None, UIShake.MotionMode.Rotation);
        shake.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        _world.Frames(30);
        Assert.Equal(Vector3.Zero, shake.m_tagerTransform);
        // The dot product is the cosine of half the remaining angle, so 0.9999 allows about 1.6 of
        // the starting 30 degrees.
        Assert.True(Quaternion.Dot(shake.Transform.LocalRotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void None_none_leaves_the_object_where_it_is()
    {
        Input.Acceleration = new Vector3(0.3f, 0.2f, 0.5f);
        var shake = Shake(UIShake.MotionAxial.None, UIShake.MotionAxial.None, UIShake.MotionMode.All);
        shake.Transform.LocalPosition = new Vector3(3f, 4f, 0f);
        shake.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        _world.Frames(10);
        Assert.Equal(new Vector3(3f, 4f, 0f), shake.Transform.LocalPosition);
        Assert.Equal(30f, shake.Transform.LocalEulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(UIShake.MotionAxial.All, UIShake.MotionAxial.All, 1f)]
    [InlineData(UIShake.MotionAxial.z, UIShake.MotionAxial.None, -1f)]
    public void Z_follows_the_device_one_way_with_all_all_and_the_other_with_z_alone(UIShake.MotionAxial a1, UIShake.MotionAxial a2, float sign)
    {
        Input.Acceleration = new Vector3(-1f, -1f, 0.5f);
        var shake = Shake(a1, a2, UIShake.MotionMode.Rotation);
        _world.Frames();
        // The size is 0.5 * 35 * 0.2 = 3.5 after one frame: +3.5 for All/All, -3.5 for z/None.
        Assert.Equal(sign * 0.5f * 35f * 0.2f, shake.m_tagerTransform.Z, 3);
    }

    [Fact]
    public void The_desktop_reading_rests_the_panel_level()
    {
        var shake = Shake(UIShake.MotionAxial.All, UIShake.MotionAxial.All, UIShake.MotionMode.Postion);
        _world.Frames(20);
        Assert.Equal(Vector3.Zero, shake.m_tagerTransform);
    }

    [Fact]
    public void Toggled_objects_follow_the_toggle_while_the_component_is_enabled()
    {
        var go = new SceneObject("Tab", typeof(RectTransform));
        var toggle = go.AddComponent<Toggle>();
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        go.SetActive(false);
        var toggled = go.AddComponent<UIToggledObjects>();
        toggled.activate.Add(on);
        // A null entry in the list has to be tolerated each time the toggle state is applied.
        toggled.activate.Add(null);
        toggled.deactivate.Add(off);
        go.SetActive(true);
        // Activation alone applies the toggle's off state; IsOn has not been changed yet.
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        toggle.IsOn = true;
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        toggled.Enabled = false;
        toggle.IsOn = false;
        // The disabled component ignores the change, so the object keeps the state from when the
        // toggle was on.
        Assert.True(on.ActiveSelf);
    }
}
