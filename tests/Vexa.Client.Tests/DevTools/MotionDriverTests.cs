/*
 * Steps TestSkillMove and CameraRotation on a manual clock and checks positions, angles and log
 * lines against worked numbers. Hero builds an object whose skill clip fires named animation
 * events, and Rig builds a player with a camera that looks at it. Input passes through one
 * ScriptedInput, which the tests steer and the components read through the static Input class.
 * Nothing moves until Run steps the host, so each input change needs a following frame to take
 * effect. The host is reset before each test's objects are created and again after the test.
 */
using System.Numerics;
using Vexa.Client.DevTools;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Vexa.Engine.Rendering;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.Tests.DevTools;

/// <summary>The skill-move and camera-rotation test drivers on a stepped clock, with scripted input.</summary>
public sealed class MotionDriverTests : IDisposable
{
    /// <summary>
    /// Thirty frames make one second, so a time in the clips turns into frames by multiplying by
    /// 30.
    /// </summary>
    private const float Frame = 1f / 30f;

    private readonly LogCapture _log = new();
    private readonly ScriptedInput _input;
    private readonly NullInput _platform = new();

    public MotionDriverTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        RenderSystem.Current.Backend = new NullRenderBackend();
        _input = new ScriptedInput(_platform);
        Input.Source = _input;
        DevToolsSetup.Attach();
    }

    public void Dispose()
    {
        Input.Source = new NullInput();
        _log.Dispose();
        EngineHost.Reset();
    }

    private static void Run(int frames) => EngineHost.Current.RunFrames(frames, Frame);

    // Presses a debug-GUI button found by its text, the way the road driver does.
    private void PressGui(string text)
    {
        // The button has to be drawn once before its text can be found.
        Run(1);
        var rect = RoadDriver.FindGuiText(text) ?? throw new InvalidOperationException("no GUI text " + text);
        // Aims at the centre of the text and flips y, as GUI rectangles count from the top and the
        // pointer from the bottom.
        _input.MovePointer(new Vector2(rect.X + (rect.Width / 2f), Screen.Height - (rect.Y + (rect.Height / 2f))));
        Run(1);
        // Press and release get a frame each, after one in which the pointer already rests on the
        // button, so the GUI sees a complete click.
        _input.SetButton(0, true);
        Run(1);
        _input.SetButton(0, false);
        Run(1);
        // Gives up the scripted position, so later frames no longer hold the pointer over the
        // button.
        _input.MovePointer(null);
    }

    private static (SceneObject Hero, TestSkillMove Move, Animation Clips) Hero(params (float Time, string Name)[] events)
    {
        var hero = new SceneObject("Hero");
        // A quarter turn about Y carries +Z to +X, so a forward slide shows up in X alone and Z
        // must stay unchanged.
        hero.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var skill = new AnimationClip(TestSkillMove.SkillClip) { wrapMode = WrapMode.Once, length = 3f };
        foreach (var (time, name) in events)
        {
            skill.AddEvent(new AnimationEvent { time = time, functionName = name });
        }

        var clips = hero.AddComponent<Animation>();
        // Keeps the clip from starting by itself, so that event times count from the test's own
        // Play call.
        clips.playAutomatically = false;
        clips.AddClip(skill, skill.Name);
        clips.AddClip(new AnimationClip(TestSkillMove.StunClip) { wrapMode = WrapMode.Loop, length = 1f }, TestSkillMove.StunClip);
        return (hero, hero.AddComponent<TestSkillMove>(), clips);
    }

    [Theory]
    [InlineData("OnStartEvent", "OnEndEvent", 10f)]
    [InlineData("OnStartFirstEvent", "OnEndFirstEvent", 10f)]
    [InlineData("OnStartSecondEvent", "OnEndSecondEvent", 4f)]
    [InlineData("OnStartThirdEvent", "OnEndThirdEvent", 6f)]
    [InlineData("OnStartFourthEvent", "OnEndFourthEvent", 6f)]
    public void A_start_event_slides_the_object_forward_by_its_distance_until_an_end_event(string start, string end, float distance)
    {
        // The start event at 0.1 s falls within the first 10 frames (0.33 s), so the object is
        // moving at the first check. The end event at 1 s has fired by frame 30, when the slide
        // has covered its full distance: from x 1 with distance 4 it stops at 5.
        var (hero, move, clips) = Hero((0.1f, start), (1f, end));
        hero.Transform.LocalPosition = new Vector3(1f, 0f, 2f);
        clips.Play(TestSkillMove.SkillClip);

        Run(10);
        Assert.True(move.IsMoving);
        Assert.Equal(distance, move.distance);
        Run(20);
        Assert.False(move.IsMoving);
        var stopped = hero.Transform.LocalPosition;

        // Forward is +X here: the slide ends on the remembered point plus the distance, and stays.
        Assert.Equal(1f + distance, stopped.X, 3);
        Assert.Equal(2f, stopped.Z, 3);
        // Another second covers the rest of the 3 s clip and shows that the object neither drifts
        // nor returns.
        Run(30);
        Assert.Equal(stopped, hero.Transform.LocalPosition);
        Assert.True(_log.Has(LogLevel.Info, $"TestSkillMove: {start} slides {distance} from (1, 0, 2)"));
        Assert.True(_log.Has(LogLevel.Info, $"TestSkillMove: {end} stops at"));
    }

    [Fact]
    public void The_plain_end_event_puts_the_distance_back_to_ten_and_the_others_keep_it()
    {
        // Frame 17 is at 0.57 s, after the second end event at 0.5 and before the third start at
        // 0.6, so the distance is still 4. Frame 29 is at 0.97 s: the third start has set 6 and
        // the plain end at 0.9 has put back 10.
        var (_, move, clips) = Hero((0.1f, "OnStartSecondEvent"), (0.5f, "OnEndSecondEvent"), (0.6f, "OnStartThirdEvent"), (0.9f, "OnEndEvent"));
        clips.Play(TestSkillMove.SkillClip);
        Run(17);
        Assert.False(move.IsMoving);
        Assert.Equal(4f, move.distance);
        Run(12);
        Assert.Equal(10f, move.distance);
    }

    [Fact]
    public void The_stop_button_ends_the_slide_into_the_stun_and_play_cross_fades_back_to_the_skill()
    {
        var (hero, move, clips) = Hero((0.1f, "OnStartEvent"));
        clips.Play(TestSkillMove.SkillClip);
        // Four frames reach 0.13 s, just past the start event. This clip has no end event, so the
        // stop button is what ends the slide.
        Run(4);
        Assert.True(move.IsMoving);

        PressGui("stop");
        Assert.False(move.IsMoving);
        Assert.True(clips.IsPlaying(TestSkillMove.StunClip));
        var held = hero.Transform.LocalPosition;
        // The stun clip loops on during these frames, and the object must hold its place under it.
        Run(5);
        Assert.Equal(held, hero.Transform.LocalPosition);

        PressGui("play");
        Assert.True(clips.IsPlaying(TestSkillMove.SkillClip));
    }

    [Fact]
    public void Without_a_clip_player_the_buttons_log_once_and_do_nothing()
    {
        var move = new SceneObject("Bare").AddComponent<TestSkillMove>();
        Run(2);
        move.Play();
        move.Stop();
        // Play and Stop both lack a clip player, yet the message may appear once only.
        Assert.Single(_log.Lines, l => l.Message.Contains("has no clip player", StringComparison.Ordinal));
    }

    private (SceneObject Player, EngineCamera Camera, CameraRotation Rig) Rig()
    {
        var player = new SceneObject("Player");
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(0f, 8f, -8f);
        var camera = cam.AddComponent<EngineCamera>();
        camera.FieldOfView = 50f;
        var rig = cam.AddComponent<CameraRotation>();
        rig.playerObject = player;
        // One frame lets the camera rig pick up its offset and turn to the player. From (0, 8, -8)
        // the height equals the horizontal distance, so the pitch is 45 degrees.
        Run(1);
        return (player, camera, rig);
    }

    [Fact]
    public void The_camera_looks_at_the_player_and_keeps_its_offset_as_the_player_walks()
    {
        var (player, _, rig) = Rig();
        Assert.Equal(new Vector3(0f, 8f, -8f), rig.Offset);
        Assert.Equal(45f, rig.Pitch, 2);

        player.Transform.Position = new Vector3(5f, 0f, 3f);
        Run(1);
        // The offset (0, 8, -8) is added to the player's new position (5, 0, 3), and the pitch
        // stays the same because the relative placement does.
        Assert.Equal(new Vector3(5f, 8f, -5f), rig.Transform.Position);
        Assert.Equal(45f, rig.Pitch, 2);
    }

    /// <summary>
    /// One wheel unit is worth 4 degrees, and scrolling up narrows the view: 50 becomes 46 for 1
    /// and 58 for -2. From 12 the result would be 8 and is held at 10; from 88 it would be 92 and
    /// is held at 90.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, 46f)]
    [InlineData(50f, -2f, 58f)]
    [InlineData(12f, 1f, 10f)]
    [InlineData(88f, -1f, 90f)]
    public void The_wheel_zooms_the_field_of_view_within_its_limits(float start, float wheel, float expected)
    {
        var (_, camera, _) = Rig();
        camera.FieldOfView = start;
        _input.Scroll(new Vector2(0f, wheel));
        Run(1);
        _input.Scroll(null);
        Run(1);
        Assert.Equal(expected, camera.FieldOfView, 3);
    }

    [Fact]
    public void A_right_drag_turns_the_camera_about_the_player_and_a_turn_past_the_pitch_limits_is_undone()
    {
        var (_, _, rig) = Rig();
        _input.MovePointer(new Vector2(600f, 300f));
        // A frame with the button still up settles the pointer at the starting point, so that the
        // jump to it does not count as part of the drag.
        Run(1);
        _input.SetButton(1, true);

        // 30 pixels right: 3 units of mouse X, 30 degrees about the player's up axis.
        _input.MovePointer(new Vector2(630f, 300f));
        Run(1);
        var p = rig.Transform.Position;
        // The distance to the player, the root of 64 + 64 or about 11.31, must survive the turn.
        // At 30 degrees the 8 units behind the player split into x -4 and z about -6.93.
        Assert.Equal(MathF.Sqrt(128f), Vector3.Distance(p, Vector3.Zero), 3);
        Assert.Equal(-8f * MathF.Sin(MathF.PI / 6f), p.X, 3);
        Assert.Equal(-8f * MathF.Cos(MathF.PI / 6f), p.Z, 3);
        Assert.Equal(45f, rig.Pitch, 2);

        // 20 pixels down: 20 degrees more pitch, to 65.
        _input.MovePointer(new Vector2(630f, 280f));
        Run(1);
        Assert.Equal(65f, rig.Pitch, 2);
        // At 65 degrees the height is the same 11.31 times the sine of 65, about 10.25.
        Assert.Equal(8f * MathF.Sqrt(2f) * MathF.Sin(65f * MathF.PI / 180f), rig.Transform.Position.Y, 3);

        // 30 more would pass 80: nothing moves.
        var before = rig.Transform.Position;
        // A step that would end at 95 is dropped whole instead of being cut to 80, so the position
        // has to match exactly.
        _input.MovePointer(new Vector2(630f, 250f));
        Run(1);
        Assert.Equal(before, rig.Transform.Position);
        Assert.Equal(65f, rig.Pitch, 2);

        _input.SetButton(1, false);
        Run(1);
        Assert.True(_log.Has(LogLevel.Info, "CameraRotation: turned to pitch 65"));
        // The player stands at the origin, so after the release the offset to follow with equals
        // the camera's own position.
        Assert.Equal(rig.Transform.Position, rig.Offset);
    }

    [Fact]
    public void While_the_registry_forbids_it_a_drag_turns_nothing()
    {
        var (_, _, rig) = Rig();
        RoleManager.Instance!.CanRotateCamera = false;
        _input.MovePointer(new Vector2(600f, 300f));
        _input.SetButton(1, true);
        Run(1);
        _input.MovePointer(new Vector2(660f, 330f));
        Run(2);
        Assert.Equal(new Vector3(0f, 8f, -8f), rig.Transform.Position);
        // The forbidden drag lasts several frames but is reported once.
        Assert.Single(_log.Lines, l => l.Message == "CameraRotation: turning is not allowed now");
    }

    [Fact]
    public void Without_a_player_the_camera_logs_once_and_stays()
    {
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(1f, 2f, 3f);
        cam.AddComponent<CameraRotation>();
        Run(5);
        Assert.Equal(new Vector3(1f, 2f, 3f), cam.Transform.Position);
        // Five frames without a player give one message, not one per frame.
        Assert.Single(_log.Lines, l => l.Message.Contains("no player object", StringComparison.Ordinal));
    }
}
