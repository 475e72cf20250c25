/*
 * Checks the on-screen joystick from its arithmetic up to a walking role. Blend is tested as a
 * pure function, then pointer events are handed directly to a stick built by Make. The last tests
 * use a CameraWorld with a hero: one sends touches through the event system to the panel loaded
 * from JSON, the other calls the stick's handlers itself. In both, the stick's offset must set the
 * hero moving and letting go must stop it.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Tests.Entities;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.Cameras;

public sealed class JoystickCtrlTests
{
    /// <summary>
    /// The offset is divided by the radius 80 and limited to the range -1 to 1: 40 gives 0.5, while
    /// 200 and -400 give 1 and -1. Of the key values, 0.1 is dropped, whereas 0.12 and -0.1 pass
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 0f, 0f, 0.5f, 0f)]
    [InlineData(0f, 0f, 0.1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0.12f, 0f, 0.12f, 0f)]
    [InlineData(0f, 0f, -0.1f, 0f, -0.1f, 0f)]
    [InlineData(200f, -400f, 0f, 0f, 1f, -1f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 1f)]
    public void StickAndKeysBlendWithADeadZoneOnlyWhileKeysAreHeld(float dx, float dy, float keyH, float keyV, float h, float v)
    {
        var (bh, bv) = JoystickCtrl.Blend(new Vector3(dx, dy, 0), 80f, keyH, keyV);
        Assert.Equal((h, v), (bh, bv));
    }

    /// <summary>
    /// Builds a small panel with the touch area beside the stick's holder. The JoystickCtrl is
    /// added last, when the objects around it are already in place.
    /// </summary>
    private static (JoystickCtrl Stick, SceneObject Panel) Make()
    {
        var root = new SceneObject("JoystickPanel", typeof(RectTransform));
        var panel = new SceneObject("stickPanel", typeof(RectTransform));
        panel.Transform.SetParent(root.Transform, false);
        panel.AddComponent<EventTrigger>();
        var holder = new SceneObject("stickRoot", typeof(RectTransform));
        holder.Transform.SetParent(root.Transform, false);
        var dir = new SceneObject("stickDir", typeof(RectTransform));
        dir.Transform.SetParent(holder.Transform, false);
        var stick = new SceneObject("stick", typeof(RectTransform));
        stick.Transform.SetParent(holder.Transform, false);
        // Pointer positions in the tests read as offsets from this point: a press at (200, 260) is
        // 60 above the stick.
        stick.Transform.Position = new Vector3(200, 200, 0);
        return (stick.AddComponent<JoystickCtrl>(), panel);
    }

    [Fact]
    public void APressFarAwayJumpsTheStickAndADragBeyondTheRadiusStopsOnTheCircle()
    {
        using var world = new EntityWorld(ground: false);
        var (stick, _) = Make();
        var rest = stick.Transform.LocalPosition;
        stick.OnRangePDown(new PointerEventData { PointerId = 0, Position = new Vector2(200, 260) });
        Assert.Equal(rest + new Vector3(0, 60, 0), stick.Transform.LocalPosition);
        // The finger is 300 to the right of the rest position, so the stick is held at 80, the
        // radius, in the same direction.
        stick.OnRangePDrag(new PointerEventData { PointerId = 0, Position = new Vector2(500, 200) });
        Assert.Equal(rest + new Vector3(80, 0, 0), stick.Transform.LocalPosition);

        // A second finger takes the stick over; the first one's drags are ignored.
        stick.OnRangePDown(new PointerEventData { PointerId = 1, Position = new Vector2(200, 150) });
        stick.OnRangePDrag(new PointerEventData { PointerId = 0, Position = new Vector2(260, 200) });
        Assert.Equal(rest + new Vector3(0, -50, 0), stick.Transform.LocalPosition);
    }

    [Fact]
    public void ReleasesWithoutAMainRoleOnlyFreeTheStick()
    {
        using var world = new EntityWorld(ground: false);
        var (stick, _) = Make();
        var rest = stick.Transform.LocalPosition;
        stick.OnRangePDown(new PointerEventData { PointerId = 3, Position = new Vector2(230, 200) });
        stick.OnEndDrag(new PointerEventData { PointerId = 3 });
        // A reset after the finger has already been released must leave the stick free, with
        // pointerId -1 and at its rest position.
        stick.ResetDrag();
        Assert.Equal((-1, false, rest), (stick.pointerId, stick.IsDrag, stick.Transform.LocalPosition));
        world.Frames(2);
    }

    [Fact]
    public void AFingerOnTheShippedPanelWalksTheRoleThroughTheStickAndLiftingStopsIt()
    {
        using var world = new CameraWorld();
        // The touches reach the panel through an EventSystem, so one is created only where the
        // world has none yet.
        if (EventSystem.Current is null)
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        }

        var file = Path.Combine(TestPaths.SampleText, "..", "ui", "Prefab", "Gui", "main", "JoystickPanel.json");
        Vexa.Client.UI.UIBindings.RegisterComponents();

        // As the panel manager opens it: a copy of the parked template, woken as a screen-sized root canvas.
        var template = Vexa.Client.Data.TemplateStore.Park(ObjectTemplate.FromJson("JoystickPanel", File.ReadAllText(file)))!;
        var panel = EngineObject.Instantiate(template);
        panel.SetActive(true);
        var stick = panel.Transform.Find("stickRoot/stick")!.SceneObject.GetComponent<JoystickCtrl>()!;
        world.Hero.move!.speed = 5f;
        var at = world.Hero.Transform.Position;
        // 60 above the stick's starting position keeps the press inside the radius of 80, so the
        // stick can follow it fully.
        var press = new Vector2(stick.stickGoOriPos.X, stick.stickGoOriPos.Y + 60);

        // Replaces the touch list with one finger, id 4, held at the same position for the given
        // number of frames. The list stays set afterwards, so the caller has to clear it once the
        // finger is gone.
        void Finger(TouchPhase phase, int frames)
        {
            world.Touches.TouchList = [new Touch(4, press, Vector2.Zero, phase)];
            world.Frames(frames);
        }

        // The press lands on the touch area beside the stick, which grabs the stick and moves it under the finger.
        Finger(TouchPhase.Began, 1);
        Assert.Equal((4, true), (stick.pointerId, stick.IsDrag));
        Assert.Equal(stick.oriGoOriPos + new Vector3(0, 60, 0), stick.Transform.LocalPosition);
        // Holding the finger still must keep the role walking, since the stick stays deflected
        // without any new drag.
        Finger(TouchPhase.Stationary, 15);
        Assert.True(world.Hero.move!.isRunning);
        Assert.True(world.Hero.Transform.Position.Z > at.Z + 0.1f);

        Finger(TouchPhase.Ended, 1);
        // Without clearing the list, the ended touch would still be there in the next frames.
        world.Touches.TouchList = [];
        world.Frames(2);
        Assert.Equal((-1, false, stick.oriGoOriPos), (stick.pointerId, stick.IsDrag, stick.Transform.LocalPosition));
        Assert.False(world.Hero.move!.isRunning);
    }

    [Fact]
    public void TheStickWalksTheMainRoleAndResetSendsTheStop()
    {
        using var world = new CameraWorld();
        var (stick, _) = Make();
        world.Hero.move!.speed = 5f;
        var at = world.Hero.Transform.Position;
        // 80 above the stick is exactly the radius, a full push upwards, which walks the hero
        // along positive Z.
        stick.OnRangePDown(new PointerEventData { PointerId = 0, Position = new Vector2(200, 280) });
        world.Frames(15);
        Assert.True(world.Hero.move!.isRunning);
        Assert.True(world.Hero.Transform.Position.Z > at.Z + 0.1f);
        // Called without a pointer release, so the reset alone has to bring the running role to a
        // stop.
        stick.ResetDrag();
        world.Frames(2);
        Assert.False(world.Hero.move.isRunning);
    }
}
