/*
 * Drives SkillController through starting, queuing, resetting, stopping and ending skills, and
 * checks the state it leaves behind. Apart from the combo arithmetic, a test builds a SkillWorld,
 * which supplies the engine host, the manual clock and the timeline loader, and gets its caster
 * from Make. A timeline has to be registered with AddTimeline before the request that should find
 * it. Time passes only when the test runs frames, so the frame counts are chosen to land on either
 * side of a time limit. Assertions read the controller's own fields, the world's list of load
 * requests and the captured log.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Client.Skills;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Tests.Skills;

public sealed class SkillControllerTests
{
    /// <summary>
    /// One shared timeline: it plays the clip named by the State variable, waits 0.6 s, finishes
    /// the skill and then finishes the animation. The 0.6 s wait is what the frame counts in the
    /// queue tests are measured against.
    /// </summary>
    private const string Clip = """
        {"variables":[{"name":"State","type":"String","value":"attack01"}],
         "root":{"task":"Sequence","children":[
           {"task":"PlayAnimator","fields":{"m_State":{"var":"State"},"m_isExecute":{"var":"IsExecute"}}},
           {"task":"Wait","fields":{"waitTime":0.6}},
           {"task":"FinishSkill"},
           {"task":"AnimationFinish","fields":{"m_isExecute":{"var":"IsExecute"}}}]}}
        """;

    /// <summary>
    /// The two rows bracket a cooldown of about 0.3 s: 29 frames of 0.01 s fall short of it and 31
    /// frames pass it. Both are well inside the timeline's 0.6 s wait, so skill 1001 is still
    /// executing.
    /// </summary>
    [Theory]
    [InlineData(0.29f, false)]
    [InlineData(0.31f, true)]
    public void A_request_during_an_executing_skill_queues_only_after_the_common_cooldown(float after, bool queued)
    {
        using var world = new SkillWorld();
        world.AddTimeline("SkillLibrary/role/1001", Clip);
        world.AddTimeline("SkillLibrary/role/1002", Clip);
        var (_, ctrl, _) = world.Make<Monster>("1", clips: ("attack01", 2f));
        Assert.True(ctrl.UseSkillByTable(SkillWorld.Table(1001), Vector3.Zero, Vector3.Zero, null, 0));
        // Rounding matters because the float quotient can land just under a whole number, and a
        // plain cast would then run one frame too few.
        world.Host.RunFrames((int)MathF.Round(after / 0.01f), 0.01f);

        // The request returns false in both rows, whether it was queued or dropped, so only
        // m_WaitQueue tells the two outcomes apart.
        Assert.False(ctrl.UseSkillById("1002", true));
        Assert.Equal(queued ? ["1002"] : Array.Empty<string>(), ctrl.m_WaitQueue);
        Assert.Equal("1001", ctrl.m_curSkill!.skillId);
    }

    [Fact]
    public void The_finish_task_starts_the_queued_skill()
    {
        using var world = new SkillWorld();
        world.AddTimeline("SkillLibrary/role/1001", Clip);
        world.AddTimeline("SkillLibrary/role/1002", Clip);
        var (_, ctrl, _) = world.Make<Monster>("1", clips: ("attack01", 2f));
        var started = new List<string>();
        ctrl.RegisterSkillNotice(started.Add, true);
        ctrl.UseSkillByTable(SkillWorld.Table(1001), Vector3.Zero, Vector3.Zero, null, 0);
        // Twelve frames are 0.4 s, past the cooldown so the request is queued, yet before the 0.6
        // s wait ends. The next twenty frames bring the total to about 1.07 s, so the finish task
        // has run and has taken 1002 from the queue.
        world.Frames(12);
        Assert.False(ctrl.UseSkillById("1002", true));

        world.Frames(20);

        Assert.Equal(["1001", "1002"], started);
        Assert.Empty(ctrl.m_WaitQueue);
        Assert.True(ctrl.m_curSkill is { skillId: "1002", IsExecute: true });
    }

    /// <summary>
    /// Table times are milliseconds and results are seconds. With beforeHurt 0 the sum starts at
    /// index calcnt: calcnt 1 gives 400 + 300 = 0.7 s. With beforeHurt 100 it starts one step
    /// earlier: calcnt 2 gives 0.7 s and calcnt 1 gives all three steps, 1.2 s. Calcnt 2 without
    /// beforeHurt is refused, while an empty step list gives 0 s and is not refused.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new[] { 500, 400, 300 }, 1200, 1.2f, false)]
    [InlineData(2, 0, new[] { 500, 400, 300 }, 0, 0f, true)]
    [InlineData(2, 100, new[] { 500, 400, 300 }, 0, 0.7f, false)]
    [InlineData(1, 0, new[] { 500, 400, 300 }, 0, 0.7f, false)]
    [InlineData(1, 100, new[] { 500, 400, 300 }, 0, 1.2f, false)]
    [InlineData(1, 0, new int[0], 0, 0f, false)]
    public void Combo_durations_come_from_the_skill_time_or_the_remaining_steps(int calcnt, int beforeHurt, int[] conAtt, int skillTime, float expected, bool refused)
    {
        var time = SkillController.ComboTime(SkillWorld.Table(1, skillTime: skillTime, beforeHurt: beforeHurt, conAtt: conAtt), calcnt, out var wasRefused);

        Assert.Equal(refused, wasRefused);
        Assert.Equal(expected, time, 3);
    }

    [Fact]
    public void A_combo_index_past_the_last_step_starts_nothing()
    {
        using var world = new SkillWorld();
        world.AddTimeline("SkillLibrary/role/1001", Clip);
        var (_, ctrl, _) = world.Make<Monster>("1");

        // Index 2 with three steps and no BeforeHurtTime is the refused row of the combo theory.
        // The refusal has to come before the timeline is requested, which is why the load list
        // must stay empty too.
        Assert.False(ctrl.UseSkillByTable(SkillWorld.Table(1001, conAtt: [500, 400, 300]), Vector3.Zero, Vector3.Zero, null, 2));
        Assert.Null(ctrl.m_curSkill);
        Assert.Empty(world.Loads);
    }

    /// <summary>
    /// The time limit depends on the clip length. A 0.1 s clip uses an offset of 0.5 s, which puts
    /// the limit near 0.6 s, between the 0.5 and 0.7 rows. A clip of length 0 uses the longer
    /// offset of 1.5 s, so its rows sit at 1.5 and 1.7.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.5f, false)]
    [InlineData(0.1f, 0.7f, true)]
    [InlineData(0f, 1.5f, false)]
    [InlineData(0f, 1.7f, true)]
    public void A_stale_monster_skill_is_reset_by_the_next_start(float clipLength, float after, bool reset)
    {
        using var world = new SkillWorld();
        world.AddTimeline("SkillLibrary/role/1001", Clip);
        var (_, ctrl, _) = world.Make<Monster>("1", clips: ("attack01", clipLength));
        ctrl.UseSkillByTable(SkillWorld.Table(1001), Vector3.Zero, Vector3.Zero, null, 0);
        var first = ctrl.m_curSkill!;
        world.Host.RunFrames((int)MathF.Round(after / 0.05f), 0.05f);
        // The timeline may already have cleared the flag by now, so it is set again by hand.
        // Whether the next start clears it is then the visible sign of a reset.
        first.IsExecute = true;

        // No timeline is registered for 9999. The request is made only because starting a skill is
        // the moment at which a stale one is checked.
        ctrl.UseSkill("9999");

        Assert.Equal(!reset, first.IsExecute);
        Assert.Equal(clipLength <= 0 ? 1.5f : 0.5f, ctrl.m_AnimationTimeOffset);
    }

    [Fact]
    public void A_reset_armed_again_every_frame_fires_only_after_the_last_arming()
    {
        using var world = new SkillWorld();
        var (_, ctrl, _) = world.Make<Monster>("1");
        // The record is put straight into the controller without a timeline, so no task can touch
        // IsExecute and only the delayed reset can clear it.
        var skill = new Skill("7", null);
        ctrl.m_curSkill = skill;
        for (var i = 0; i < 12; i++)
        {
            skill.IsExecute = true;
            // The delay of 0.2 s is six frames, and it is armed anew before each single frame, so
            // a reset that is properly replaced never gets to run inside the loop.
            ctrl.StartTask(0.2f);
            world.Frames();
        }

        // Twelve frames are 0.4 s: an earlier reset that was replaced must not have fired meanwhile.
        Assert.True(skill.IsExecute);
        // The last arming came before the loop's final frame, so these four frames make five,
        // about 0.17 s, still short of 0.2 s. Four more make nine, 0.3 s, and the reset has fired
        // and cleared m_delayTask.
        world.Frames(4);
        Assert.True(skill.IsExecute);
        world.Frames(4);
        Assert.False(skill.IsExecute);
        Assert.Null(ctrl.m_delayTask);
    }

    [Fact]
    public void The_main_role_is_never_force_reset()
    {
        using var world = new SkillWorld();
        world.AddTimeline("SkillLibrary/role/1001", Clip);
        var (_, ctrl, _) = world.Make<MainRole>("1", clips: ("attack01", 0.1f));
        ctrl.UseSkillByTable(SkillWorld.Table(1001), Vector3.Zero, Vector3.Zero, null, 0);
        var first = ctrl.m_curSkill!;
        // Three seconds is far beyond the limit at which a Monster with the same 0.1 s clip is
        // reset, so the surviving flag is due to the caster being a MainRole.
        world.Host.RunFrames(60, 0.05f);
        first.IsExecute = true;

        ctrl.UseSkill("9999");

        Assert.True(first.IsExecute);
    }

    [Fact]
    public void Two_controllers_asking_for_one_unloaded_timeline_cause_one_load_and_share_the_record()
    {
        // Holding the loads keeps the first request in flight while the second controller asks,
        // which is the only window in which the two can share it.
        using var world = new SkillWorld { HoldLoads = true };
        world.AddTimeline("SkillLibrary/role/1001", Clip);
        var (_, a, _) = world.Make<Monster>("1");
        var (_, b, _) = world.Make<Monster>("2");
        a.UseSkillByTable(SkillWorld.Table(1001), Vector3.Zero, Vector3.Zero, null, 0);
        b.UseSkillByTable(SkillWorld.Table(1001), Vector3.Zero, Vector3.Zero, null, 0);
        Assert.Single(world.Loads);
        // HaveSame is true while the timeline is being loaded and false once it has been
        // delivered, as the last assertion checks.
        Assert.True(SkillCache.Instance.HaveSame("1001"));

        world.ReleaseLoads();
        // Releasing only marks the pending load as done. Frames have to run before the loader is
        // polled and both controllers receive the record.
        world.Frames(2);

        Assert.Single(world.Loads);
        Assert.NotNull(a.m_curSkill);
        // Both controllers hold the same Skill object, not equal copies, so a change made through
        // one is seen by the other.
        Assert.Same(a.m_curSkill, b.m_curSkill);
        Assert.False(SkillCache.Instance.HaveSame("1001"));
    }

    [Fact]
    public void A_timeline_that_fails_to_load_is_logged_and_a_later_request_loads_again()
    {
        using var world = new SkillWorld();
        var (_, ctrl, _) = world.Make<Monster>("1");

        // Nothing is registered under this name, so the loader hands back an operation with a null
        // asset, which counts as a failed load.
        ctrl.UseSkillByTable(SkillWorld.Table(1001), Vector3.Zero, Vector3.Zero, null, 0);
        Assert.True(world.Log.Has(LogLevel.Error, "SkillLibrary/role/1001"));
        // The failed name must not stay marked as loading, or the second request would wait for a
        // load that never comes instead of starting its own.
        Assert.False(SkillCache.Instance.HaveSame("1001"));

        world.AddTimeline("SkillLibrary/role/1001", Clip);
        ctrl.UseSkillByTable(SkillWorld.Table(1001), Vector3.Zero, Vector3.Zero, null, 0);

        Assert.Equal(2, world.Loads.Count);
        Assert.Equal("1001", ctrl.m_curSkill?.skillId);
    }

    /// <summary>
    /// The rows cover a path that climbs to a parent, a rooted path and one with a backslash. The
    /// world's loader records every call, so an empty list shows that the path was turned down
    /// before the loader was reached.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc")]
    [InlineData("a\\b")]
    public void A_skill_path_that_is_not_a_resource_key_loads_nothing(string path)
    {
        using var world = new SkillWorld();
        var (_, ctrl, _) = world.Make<Monster>("1");

        ctrl.UseSkillByTable(SkillWorld.Table(1001, path: path), Vector3.Zero, Vector3.Zero, null, 0);

        Assert.Empty(world.Loads);
        Assert.True(world.Log.Has(LogLevel.Error, "not a resource key"));
    }

    [Fact]
    public void The_asset_form_of_the_skill_path_names_the_timeline_itself()
    {
        using var world = new SkillWorld();
        world.AddTimeline("SkillLibrary/shared/swing", Clip);
        var (_, ctrl, _) = world.Make<Monster>("1");

        // With a folder such as "role" the ID is appended, giving SkillLibrary/role/1001. A path
        // ending in .asset already names the timeline, so the suffix is dropped and the ID 1001
        // does not appear in the request.
        ctrl.UseSkillByTable(SkillWorld.Table(1001, path: "shared/swing.asset"), Vector3.Zero, Vector3.Zero, null, 0);

        Assert.Equal(["SkillLibrary/shared/swing"], world.Loads);
    }

    [Fact]
    public void Stop_records_the_stop_point_and_tells_the_stop_callbacks()
    {
        using var world = new SkillWorld();
        world.AddTimeline("SkillLibrary/role/1001", Clip);
        var (entity, ctrl, _) = world.Make<Monster>("1", clips: ("attack01", 2f));
        entity.Transform.Position = new Vector3(3, 0, 4);
        var stops = new List<bool>();
        ctrl.RegisterStop(stops.Add, true);
        ctrl.UseSkillByTable(SkillWorld.Table(1001), Vector3.Zero, Vector3.Zero, null, 0);
        // The entry goes straight into the queue, past the cooldown, so that there is something
        // for the stop to clear.
        ctrl.m_WaitQueue.Add("1002");

        // Coordinates 0, 0 make the controller record the entity's own position, here (3, 0, 4).
        // The later call with 7, 8 records those as X and Z with Y at 0.
        ctrl.StopSkill(0, 0, string.Empty);

        Assert.Equal(new Vector3(3, 0, 4), ctrl.m_Moveto);
        Assert.Equal([false], stops);
        Assert.Empty(ctrl.m_WaitQueue);
        Assert.False(ctrl.m_curSkill!.IsExecute);
        ctrl.StopSkill(7, 8, string.Empty);
        Assert.Equal(new Vector3(7, 0, 8), ctrl.m_Moveto);
    }

    [Fact]
    public void The_end_is_reported_once_per_start()
    {
        using var world = new SkillWorld();
        world.AddTimeline("SkillLibrary/role/1001", Clip);
        var (_, ctrl, _) = world.Make<Monster>("1", clips: ("attack01", 2f));
        var ends = 0;
        ctrl.RegisterSkillEnd(_ => ends++, true);
        ctrl.UseSkillByTable(SkillWorld.Table(1001), Vector3.Zero, Vector3.Zero, null, 0);

        // The first call reports the end and the second is swallowed. Only a new start makes the
        // end reportable again, which brings the count to two and not three.
        ctrl.ExecuteSkillEnd();
        ctrl.ExecuteSkillEnd();
        Assert.Equal(1, ends);

        ctrl.UseSkillByTable(SkillWorld.Table(1001), Vector3.Zero, Vector3.Zero, null, 0);
        ctrl.ExecuteSkillEnd();
        Assert.Equal(2, ends);
    }

    [Fact]
    public void A_knock_back_lasts_at_most_the_retreat_time()
    {
        using var world = new SkillWorld();
        var (entity, ctrl, _) = world.Make<Monster>("1");
        // The move time of 5 s is far longer than the retreat allows, so if it governed the
        // knock-back the movement would still be going at the last check.
        ctrl.m_MoveTime = 5f;
        world.Frames(1);

        ctrl.Retreat(new Vector3(0, 0, 50), Vector3.UnitZ);
        // After four frames, about 0.13 s, the caster is still moving; after eight, about 0.27 s,
        // it has stopped. It therefore covers only part of the 50 units asked for, hence the Z
        // range of 0.5 to 5.
        world.Frames(4);
        Assert.True(ctrl.m_Moveing);
        world.Frames(4);

        Assert.False(ctrl.m_Moveing);
        Assert.InRange(entity.Transform.Position.Z, 0.5f, 5f);
    }

    [Fact]
    public void The_shipped_timeline_1001_plays_its_clip_lists_its_effect_resets_and_ends_once()
    {
        using var world = new SkillWorld();
        var file = Path.Combine(Path.GetDirectoryName(TestPaths.SampleText)!, "skills", "SkillLibrary", "role", "1001.json");
        // The prefab reference is swapped for null because no such asset exists in this world. A
        // plain SceneObject takes its place on the PlayEffect task further down.
        world.AddTimeline("SkillLibrary/role/1001", File.ReadAllText(file).Replace("{ \"asset\": \"Prefab/Skill/role/1001_swing\" }", "null", StringComparison.Ordinal));
        var (_, ctrl, model) = world.Make<Monster>("1", clips: ("attack01", 0.7f));
        var effectTemplate = new SceneObject("swing");
        var ends = 0;
        ctrl.RegisterSkillEnd(_ => ends++, true);

        ctrl.UseSkillByTable(SkillWorld.Table(1001, skillTime: 1000), Vector3.Zero, Vector3.Zero, null, 0);
        // The template has to be set after the start, when the tree exists, and before the first
        // frame, after which the effect is expected to be spawned.
        ctrl.m_BehaviorTree!.FindTask<Vexa.Client.Skills.Tasks.PlayEffect>()!.effectPrefab = effectTemplate;
        world.Frames(1);

        Assert.Contains("attack01", model.Played);
        var effects = (SharedObjectList)ctrl.m_BehaviorTree.GetVariable("EffectList")!;
        var effect = Assert.IsType<SceneObject>(effects.Value[0]);
        Assert.True(SkillEffectCache.cache.SkillEffectPool.IsSpawned(effect));
        Assert.Equal(0, ends);

        // Forty frames are about 1.33 s, past the 1 s skill time and the 0.7 s clip, so the end
        // has been reported and must have been reported only once.
        world.Frames(40);

        Assert.Equal(1, ends);
        Assert.Equal(string.Empty, ctrl.m_CurrentID);
        Assert.False(ctrl.m_curSkill!.IsExecute);
        // Stopping after the end must still clean up: the effect's slot in the EffectList variable
        // becomes null.
        ctrl.StopSkill(0, 0, string.Empty);
        Assert.Null(effects.Value[0]);
    }
}
