/*
 * Tests how AnimationEventInjector writes timed events into animation clips and how those events
 * then move a character. The first half builds a model with a clip player or a state machine,
 * lists windows in eventsPair, calls Inject and compares the clip's events and the measured window
 * lengths in Times. The second half starts a skill through Stepper and calls the event methods by
 * hand, as a playing clip would. The two halves meet in Times, because a step's speed is its
 * length divided by the window stored there. Windows must be listed before Inject, and a skill
 * must be running before a step.
 */
using System.Numerics;
using Vexa.Client.Combat;
using Vexa.Client.Entities;
using Vexa.Client.Movement;
using Vexa.Client.Skills;
using Vexa.Client.Tests.Skills;
using Vexa.Engine;
using Vexa.Engine.Animation;
using Anim = Vexa.Engine.Animation.Animation;

namespace Vexa.Client.Tests.Combat;

public sealed class AnimationEventInjectorTests
{
    /// <summary>
    /// At 30 frames per second, frame 6 falls at 0.2 s and frame 14 at 0.467 s, the times most
    /// expectations here use.
    /// </summary>
    private static AnimationClip Clip(string name, float length) => new(name) { length = length, frameRate = 30 };

    /// <summary>
    /// The clips are added before the injector, and no frame runs, so the only injection is the one
    /// a test calls itself.
    /// </summary>
    private static (Anim Player, AnimationEventInjector Injector) Model(params AnimationClip[] clips)
    {
        var obj = new SceneObject("model");
        var player = obj.AddComponent<Anim>();
        foreach (var c in clips)
        {
            player.AddClip(c, c.Name);
        }

        var injector = obj.AddComponent<AnimationEventInjector>();
        return (player, injector);
    }

    private static AnimationEventPairs Pair(string clip, eAnimationEventType type, float start, float end, bool startUse = true, bool endUse = true) =>
        new() { clip = clip, eventType = type, startFrame = start, endFrame = end, startUse = startUse, endUse = endUse };

    /// <summary>
    /// Lists events in the order the clip holds them, with times cut to three decimals, so one
    /// string checks names, times and order together.
    /// </summary>
    private static string Events(AnimationClip clip) =>
        string.Join(", ", clip.events.Select(e => $"{e.functionName}@{e.time:0.###}"));

    /// <summary>
    /// The duration is (end - start) / 30: frames 6 to 14 give 8 / 30 = 0.267. A reversed window is
    /// raised to 0.02 instead of going negative. An unused start counts from 0, so frame 9 gives
    /// 0.3.
    /// </summary>
    [Theory]
    [InlineData(6, 14, true, true, 0.267f)]
    [InlineData(14, 6, true, true, 0.02f)]
    [InlineData(0, 9, false, true, 0.3f)]
    [InlineData(6, 0, true, false, 0f)]
    public void A_window_lasts_from_its_start_to_its_end_frame(float start, float end, bool startUse, bool endUse, float duration)
    {
        using var world = new SkillWorld();
        var (player, injector) = Model(Clip("attack01", 0.7f));
        injector.eventsPair.Add(Pair("attack01", eAnimationEventType.FirstEvent, start, end, startUse, endUse));

        injector.Inject(player);

        // The key is the clip name followed by the event type. A missing entry also reads as 0, so
        // the case without an end does not tell a missing window from a zero one.
        Assert.Equal(duration, injector.Times.GetValueOrDefault("attack01FirstEvent"), 3);
    }

    /// <summary>
    /// For attack01 an endFrame of 3 puts the end event 3 / 30 = 0.1 s before the clip's end, at
    /// 0.6. With 40 frames, 1.333 s, it would fall before the clip starts, so the full length is
    /// used. skill01 ignores endFrame, dodge gets its own start and end pair, and idle gets only
    /// its window.
    /// </summary>
    public static TheoryData<string, int, string> FixedCases => new()
    {
        { "attack01", 0, "OnStartFirstEvent@0.2, OnEndFirstEvent@0.467, OnEndEvent@0.7" },
        { "attack01", 3, "OnStartFirstEvent@0.2, OnEndFirstEvent@0.467, OnEndEvent@0.6" },
        { "attack01", 40, "OnStartFirstEvent@0.2, OnEndFirstEvent@0.467, OnEndEvent@0.7" },
        { "skill01", 3, "OnStartFirstEvent@0.2, OnEndFirstEvent@0.467, OnEndEvent@0.7" },
        { "dodge", 0, "OnStartDodgeEvent@0, OnStartFirstEvent@0.2, OnEndFirstEvent@0.467, OnEndDodgeEvent@0.7" },
        { "skill_sing", 0, "OnStartFirstEvent@0.2, OnEndFirstEvent@0.467" },
        { "idle", 0, "OnStartFirstEvent@0.2, OnEndFirstEvent@0.467" },
    };

    [Theory]
    [MemberData(nameof(FixedCases))]
    public void Clips_of_the_end_list_get_their_fixed_end_and_dodge_events(string name, int endFrame, string expected)
    {
        using var world = new SkillWorld();
        var clip = Clip(name, 0.7f);
        var (player, injector) = Model(clip);
        injector.endFrame = endFrame;
        // Listing skill_sing as an ending action shows that the clip still gets no end event.
        injector.ActionEnd = [.. injector.ActionEnd, "skill_sing"];
        injector.eventsPair.Add(Pair(name, eAnimationEventType.FirstEvent, 6, 14));

        injector.Inject(player);

        Assert.Equal(expected, Events(clip));
    }

    /// <summary>
    /// Two models share one clip object, so a second injection could double its events and fire
    /// each step twice. Repeats are judged per injection: both FirstEvent windows of the first
    /// injector are kept, while the second injector leaves the clip unchanged.
    /// </summary>
    [Fact]
    public void A_shared_clip_gets_its_events_once_while_two_windows_of_one_injection_both_add()
    {
        using var world = new SkillWorld();
        var clip = Clip("skill01", 1.2f);
        var (first, a) = Model(clip);
        a.eventsPair.Add(Pair("skill01", eAnimationEventType.FirstEvent, 4, 12));
        a.eventsPair.Add(Pair("skill01", eAnimationEventType.FirstEvent, 18, 26));
        var (second, b) = Model(clip);
        b.eventsPair.Add(Pair("skill01", eAnimationEventType.FirstEvent, 4, 12));

        a.Inject(first);
        var once = Events(clip);
        b.Inject(second);

        Assert.Equal(2, clip.events.Count(e => e.functionName == AnimationEventPairs.FirstStart));
        Assert.Single(clip.events, e => e.functionName == AnimationEventPairs.AnimationEnd);
        Assert.Equal(once, Events(clip));
    }

    private static (Animator Machine, AnimationEventInjector Injector) Machine(params AnimationClip[] clips)
    {
        var obj = new SceneObject("model");
        var machine = obj.AddComponent<Animator>();
        machine.clips.AddRange(clips);
        return (machine, obj.AddComponent<AnimationEventInjector>());
    }

    /// <summary>
    /// The state machine differs from the clip player in one case: dodge closes with OnEndEvent at
    /// the full 0.7 instead of OnEndDodgeEvent. The endFrame of 3 still moves the end of attack01
    /// to 0.6 but not that of dodge.
    /// </summary>
    public static TheoryData<string, string> MachineCases => new()
    {
        { "dodge", "OnStartDodgeEvent@0, OnStartFirstEvent@0.2, OnEndFirstEvent@0.467, OnEndEvent@0.7" },
        { "attack01", "OnStartFirstEvent@0.2, OnEndFirstEvent@0.467, OnEndEvent@0.6" },
        { "skill_sing", "OnStartFirstEvent@0.2, OnEndFirstEvent@0.467" },
    };

    [Theory]
    [MemberData(nameof(MachineCases))]
    public void A_state_machine_gets_its_windows_and_fixed_events_again_on_each_injection(string name, string expected)
    {
        using var world = new SkillWorld();
        var clip = Clip(name, 0.7f);
        var (machine, injector) = Machine(clip);
        injector.endFrame = 3;
        injector.ActionEnd = [.. injector.ActionEnd, "skill_sing"];
        injector.eventsPair.Add(Pair(name, eAnimationEventType.FirstEvent, 6, 14));

        injector.Inject(machine);
        Assert.Equal(expected, Events(clip));
        Assert.Equal(0.267f, injector.Times[name + "FirstEvent"], 3);
        var once = clip.events.Length;
        // Unlike the clip player, the state machine has no guard against repeats, so a second
        // injection doubles the events.
        injector.Inject(machine);
        Assert.Equal(2 * once, clip.events.Length);
    }

    /// <summary>
    /// Counts the end events that reach it through the handler registered for this type, which
    /// shows that injected events fire during playback.
    /// </summary>
    public sealed class EndProbe : Behaviour
    {
        public int Ends;
    }

    [Fact]
    public void On_start_the_clip_player_and_then_the_state_machine_are_injected_and_the_machine_plays_the_new_events()
    {
        using var world = new SkillWorld();
        AnimationEvents.Register<EndProbe>(AnimationEventPairs.AnimationEnd, static (p, _) => p.Ends++);
        var legacy = Clip("attack02", 0.5f);
        var staged = new AnimationClip("skill02") { frameRate = 30, wrapMode = WrapMode.Loop };
        // The clip gets its 0.4 s from this flat curve, which moves nothing.
        staged.SetCurve("", "localPosition.y", AnimationCurve.Linear(0, 0, 0.4f, 0));
        var (machine, injector) = Machine(staged);
        var player = machine.SceneObject.AddComponent<Anim>();
        player.AddClip(legacy, legacy.Name);
        var probe = machine.SceneObject.AddComponent<EndProbe>();
        injector.eventsPair.Add(Pair("attack02", eAnimationEventType.FirstEvent, 3, 6));

        // The first frame runs the injector's start, which finds both players on the object and
        // injects them without a call from the test.
        world.Frames(1);
        Assert.Same(machine, injector.m_Animator);
        Assert.Contains(legacy.events, e => e.functionName == AnimationEventPairs.FirstStart);
        Assert.Single(staged.events, e => e.functionName == AnimationEventPairs.AnimationEnd);

        // The window measured on the clip player's road stays for the skill steps.
        Assert.True(injector.Times.ContainsKey("attack02FirstEvent"));
        // 15 frames of 0.05 s make 0.75 s, longer than one 0.4 s loop, so the end event must have
        // fired at least once.
        world.Host.RunFrames(15, 0.05f);
        Assert.True(probe.Ends >= 1);
    }

    /// <summary>
    /// The first step reads its distance from MoveLength and later steps read theirs from
    /// ConMoveLength. SkillResPath and ID together match the timeline path role/1001 that Stepper
    /// registers.
    /// </summary>
    private static ScriptTable MoveTable(float moveLength, params float[] con) =>
        ScriptTable.From(new Dictionary<string, object?>
        {
            ["ID"] = 1001,
            ["SkillResPath"] = "role",
            ["SkillTime"] = 0,
            ["BeforeHurtTime"] = 0,
            ["ConAtt"] = Array.Empty<int>(),
            ["MoveLength"] = moveLength,
            ["ConMoveLength"] = con,
        });

    /// <summary>
    /// Brings a monster to the middle of a skill. The timeline is registered before the skill is
    /// used, and its wait of 5 keeps the skill running during the steps. The state and window
    /// lengths are written last, after the frame, so the steps work with exactly these values.
    /// </summary>
    private static (SkillController Ctrl, AnimationEventInjector Injector) Stepper(SkillWorld world, float moveLength, RoleAction.state state, params float[] con)
    {
        world.AddTimeline("SkillLibrary/role/1001", """{"root":{"task":"Wait","fields":{"waitTime":5}}}""");
        var (entity, ctrl, model) = world.Make<Monster>("1", clips: ("attack01", 0.7f));
        var injector = model.SceneObject.AddComponent<AnimationEventInjector>();
        injector.Init();
        Assert.True(ctrl.UseSkillByTable(MoveTable(moveLength, con), Vector3.Zero, Vector3.Zero, null, 0));
        world.Frames(1);
        entity.roleAction!.curStatus = state;
        injector.Times["attack01FirstEvent"] = 0.4f;
        injector.Times["attack01SecondEvent"] = 0.1f;
        return (ctrl, injector);
    }

    /// <summary>
    /// The state names the clip whose window is used. In attack01 a length of 1.5 over 0.4 s gives
    /// a speed of 3.75, and -2 gives -5, a step backwards. idle and attack02 have no stored window,
    /// so 0.2 s is taken and a length of 1 gives 5.
    /// </summary>
    [Theory]
    [InlineData(1.5f, RoleAction.state.attack01, 1.5f / 0.4f)]
    [InlineData(-2f, RoleAction.state.attack01, -2f / 0.4f)]
    [InlineData(1f, RoleAction.state.idle, 1f / 0.2f)]
    [InlineData(1f, RoleAction.state.attack02, 1f / 0.2f)]
    public void A_first_step_moves_by_the_skill_length_over_its_window(float length, RoleAction.state state, float speed)
    {
        using var world = new SkillWorld();
        var (ctrl, injector) = Stepper(world, length, state);
        var start = ctrl.Transform.LocalPosition;
        var forward = ctrl.Transform.Forward;

        injector.OnStartFirstEvent(0);

        Assert.True(injector.Moveing);
        Assert.Equal(speed, injector.moveSpeed, 3);
        world.Frames(30);
        Assert.False(injector.Moveing);
        Assert.True(Vector3.Distance(start + (forward * length), ctrl.Transform.LocalPosition) < 0.1f, $"{ctrl.Transform.LocalPosition}");
    }

    /// <summary>
    /// The second step takes the first entry of the list, 0.5, and covers it within its 0.1 s
    /// window. The list has no entry for the third step, so that one does not start.
    /// </summary>
    [Fact]
    public void A_later_step_takes_its_length_from_the_con_move_list()
    {
        using var world = new SkillWorld();
        var (ctrl, injector) = Stepper(world, 0f, RoleAction.state.attack01, 0.5f);
        var start = ctrl.Transform.LocalPosition;

        injector.OnStartSecondEvent();
        world.Frames(10);
        injector.OnEndSecondEvent();

        Assert.Equal(0.5f, Vector3.Distance(start, ctrl.Transform.LocalPosition), 3);
        injector.OnStartThirdEvent();
        Assert.False(injector.Moveing);
    }

    [Fact]
    public void After_a_stop_steps_do_not_move_and_their_ends_report_the_skill_end()
    {
        using var world = new SkillWorld();
        var (ctrl, injector) = Stepper(world, 1.5f, RoleAction.state.attack01);
        var ended = new List<bool>();
        ctrl.RegisterSkillEnd(ended.Add, true);
        // Taken before the stop, so the later comparison covers both the stop and the refused
        // step.
        var start = ctrl.Transform.LocalPosition;

        ctrl.StopSkill(0, 0, null);
        injector.OnStartFirstEvent(0);
        world.Frames(10);
        // The end event is still needed after a stop: it is what lets the listeners registered on
        // the controller hear that the skill is over.
        injector.OnEndFirstEvent();

        Assert.True(injector.m_Stop);
        Assert.Equal(start, ctrl.Transform.LocalPosition);
        Assert.NotEmpty(ended);
    }

    [Fact]
    public void A_reset_of_the_skill_stops_a_running_step()
    {
        using var world = new SkillWorld();
        var (ctrl, injector) = Stepper(world, 1.5f, RoleAction.state.attack01);

        injector.OnStartFirstEvent(0);
        // No frame runs between the step and the reset, so the step must be ended by the reset
        // itself and not by its window running out.
        ctrl.ResetSkill();

        Assert.False(injector.Moveing);
    }

    [Fact]
    public void The_dodge_slides_the_controller_to_its_stop_point()
    {
        using var world = new SkillWorld();
        var (entity, ctrl, model) = world.Make<Monster>("1", clips: ("dodge", 0.5f));
        var injector = model.SceneObject.AddComponent<AnimationEventInjector>();
        // The stop sets the distance of 1.5 and names the dodge clip; the slide begins only with
        // the dodge event. With an angle of 0 it leads along positive X, and it is counted once.
        ctrl.StopSkill(1.5f, 0, "dodge");

        injector.OnStartDodgeEvent();
        world.Frames(30);

        Assert.Equal(1, injector.dodgeMoves);
        Assert.Equal(1.5f, entity.Transform.Position.X, 2);
    }
}
