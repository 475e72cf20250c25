/*
 * Checks skill tasks, the camera and rotation components they rely on, and the conversion and
 * reset of skill data, one piece at a time. Component tests add the component to a SceneObject,
 * run a frame, trigger it and step the clock past its phases. Task tests skip the timeline: Runner
 * builds a caster with a skill record, Task creates and wakes a single task bound to that caster's
 * tree, and the test calls OnUpdate itself. The expected times are derived from the clip lengths
 * and the record's 1.5 s left time.
 */
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Entities;
using Vexa.Client.Platform;
using Vexa.Client.Skills;
using Vexa.Client.Skills.Tasks;
using Vexa.Engine;
using Vexa.Engine.Behaviours;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Skills;

public sealed class SkillTaskKindTests
{
    /// <summary>
    /// The object carries the MainCamera tag, so code that looks for the main camera by tag can
    /// find it.
    /// </summary>
    private static Camera MainCamera(float fov)
    {
        var obj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    /// <summary>
    /// The view goes from 30 to 30 + 20 = 50 within 0.1 s, holds for 0.5 s and returns in 0.4 s.
    /// The checks fall at 0.12 s and 0.52 s, both in the hold, and at 1.12 s, after the whole 1.0
    /// s.
    /// </summary>
    [Fact]
    public void A_field_of_view_jump_widens_holds_and_comes_back_exactly()
    {
        using var world = new SkillWorld();
        var camera = MainCamera(30);
        var jump = camera.SceneObject.AddComponent<SkillJumpCameraEvent>();
        var completions = 0;
        jump.jumpOffset = 20;
        jump.time1 = 0.1f;
        jump.time2 = 0.5f;
        jump.time3 = 0.4f;
        jump.jumpComplete = () => completions++;
        world.Frames(1);

        jump.PlayerJump();
        world.Host.RunFrames(12, 0.01f);
        Assert.InRange(camera.FieldOfView, 48f, 50.01f);
        world.Host.RunFrames(40, 0.01f);
        Assert.InRange(camera.FieldOfView, 48f, 50.01f);
        world.Host.RunFrames(60, 0.01f);

        // This comparison has no tolerance: the jump must put back the starting value itself,
        // because a remainder from stepping would add up over repeated jumps.
        Assert.Equal(30f, camera.FieldOfView);
        world.Frames(2);
        // One jump runs the completion callback twice, so a callback given here must tolerate a
        // second call. The component has also removed itself from the camera by then.
        Assert.Equal(2, completions);
        Assert.Null(camera.SceneObject.GetComponent<SkillJumpCameraEvent>());
    }

    /// <summary>
    /// Starting at 50, an offset of 20 would lead to 70. At 0.3 s the 0.1 s widening phase is over
    /// and the view is still at most 55, so a limit and not the offset ended it.
    /// </summary>
    [Fact]
    public void A_jump_stops_widening_below_the_limit()
    {
        using var world = new SkillWorld();
        var camera = MainCamera(50);
        var jump = camera.SceneObject.AddComponent<SkillJumpCameraEvent>();
        jump.jumpOffset = 20;
        jump.time1 = 0.1f;
        jump.time2 = 1f;
        jump.time3 = 0.4f;
        world.Frames(1);

        jump.PlayerJump();
        world.Host.RunFrames(30, 0.01f);

        Assert.InRange(camera.FieldOfView, 50f, 55f);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_blocked_shake_completes_at_once_without_touching_the_follow(int blocked, bool completesAtOnce)
    {
        using var world = new SkillWorld();
        // The setting is static and outlives the test, so its old value is kept and put back in
        // the finally block even when an assertion throws.
        var before = UserSetting.blockShakeCamera;
        UserSetting.blockShakeCamera = blocked;
        try
        {
            var camera = MainCamera(60);
            var cameras = CameraManager.Instance!;
            var shake = camera.SceneObject.AddComponent<SkillShakeCameraEvent>();
            var done = 0;
            shake.shakeAmount = new Vector3(0.2f, 0.1f, 0);
            shake.ShakeComplete = () => done++;
            world.Frames(1);

            shake.PlayerShake();
            // A blocked shake calls ShakeComplete inside PlayerShake, before a frame has run. Code
            // that assigns the callback after starting the shake would miss it.
            Assert.Equal(completesAtOnce ? 1 : 0, done);
            world.Frames(2);
            // An ordinary shake switches the camera follow off while it runs; a blocked one must
            // leave it on, since no later frame of a shake would restore it.
            Assert.Equal(blocked == 1, cameras.followEnabled);

            world.Frames(90);
            // Ninety more frames are 3 s. The count is one in both rows, so the ordinary shake has
            // finished and the blocked one has not completed a second time.
            Assert.Equal(1, done);
        }
        finally
        {
            UserSetting.blockShakeCamera = before;
        }
    }

    /// <summary>
    /// The turn is speed times time, 2 × 1 = 2 degrees, and the start degree of 45 adds nothing.
    /// The 3 s that are run go well past the 1 s rotation, so the result also shows that the
    /// turning stops.
    /// </summary>
    [Fact]
    public void The_rotator_turns_by_speed_times_time_whatever_the_start_degree()
    {
        using var world = new SkillWorld();
        var obj = new SceneObject("caster");
        var rotator = obj.AddComponent<SkillRotateSelfEvent>();
        rotator.startDegree = 45;
        rotator.rotateSpeed = 2;
        rotator.rotateTime = 1;
        world.Frames(1);

        rotator.PlayTargetRotation();
        world.Host.RunFrames(60, 0.05f);

        // The yaw is read back by rotating the forward axis and taking the angle of its X and Z
        // parts, so 0 means facing along +Z. The absolute value accepts a turn to either side.
        var forward = Vector3.Transform(Vector3.UnitZ, obj.Transform.Rotation);
        var degrees = MathF.Atan2(forward.X, forward.Z) * 180 / MathF.PI;
        Assert.InRange(MathF.Abs(degrees), 1.8f, 2.2f);
        Assert.False(rotator.m_isRotate);
    }

    /// <summary>
    /// Makes a Monster caster that already has a current skill, without loading a timeline. The
    /// record's skillLeftTime of 1.5 s is the handed-in time that the queue test expects as its
    /// lower bound.
    /// </summary>
    private static SkillController Runner(SkillWorld world, out Monster entity, out FakeModel model, params (string, float)[] clips)
    {
        var made = world.Make<Monster>("t", clips: clips);
        entity = made.Entity;
        model = made.Model;
        made.Ctrl.m_curSkill = new Skill("1", null) { skillLeftTime = 1.5f };
        return made.Ctrl;
    }

    /// <summary>
    /// Builds a task outside a timeline but tied to the controller's tree. Owner is set before
    /// OnAwake, so the task can reach its tree while waking. The property is looked up by name, so
    /// renaming it would fail here at run time and not at compile time.
    /// </summary>
    private static T Task<T>(SkillController ctrl)
        where T : SkillTaskBase, new()
    {
        var task = new T();
        typeof(BehaviourTask).GetProperty("Owner")!.SetValue(task, ctrl.m_BehaviorTree);
        task.OnAwake();
        return task;
    }

    [Fact]
    public void Clip_tasks_with_nothing_to_play_succeed_without_a_timer()
    {
        using var world = new SkillWorld();
        var ctrl = Runner(world, out _, out _);

        Assert.Equal(BehaviourStatus.Success, Task<PlayAnimatonQueue>(ctrl).OnUpdate());
        Assert.Equal(BehaviourStatus.Success, Task<PlayAnimator>(ctrl).OnUpdate());
        // No delay task means that no reset was armed, so a clip task with nothing to play does
        // not cut off the skill that is current.
        Assert.Null(ctrl.m_delayTask);
    }

    /// <summary>
    /// The result is the larger of the stored time and the record's 1.5 s: 0 and 1 are raised to
    /// 1.5, and 3 stays. The two clips add up to 2.2 s, which appears in no row, so their lengths
    /// play no part in this mode.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(1f, 1.5f)]
    [InlineData(3f, 3f)]
    public void A_queue_timed_by_the_skill_is_never_shorter_than_the_handed_in_time(float stored, float expected)
    {
        using var world = new SkillWorld();
        var ctrl = Runner(world, out _, out _, ("skill01", 1f), ("skill02", 1.2f));
        var task = Task<PlayAnimatonQueue>(ctrl);
        task.m_StateList = ["skill01", "skill02"];
        task.m_TimeType = eSkillTimeType.SkillTimeType;
        task.m_SkillTime.Value = stored;

        task.OnUpdate();

        Assert.Equal(expected, task.m_SkillTime.Value);
    }

    /// <summary>
    /// The lengths are added to the time already stored: 0.5 + 1 + 1.2 = 2.7. FakeModel reports
    /// length 0 for "missing", which is logged and left out without ending the queue.
    /// </summary>
    [Fact]
    public void A_queue_timed_by_its_clips_adds_their_lengths_and_skips_one_it_cannot_measure()
    {
        using var world = new SkillWorld();
        var ctrl = Runner(world, out _, out var model, ("skill01", 1f), ("skill02", 1.2f));
        var task = Task<PlayAnimatonQueue>(ctrl);
        task.m_StateList = ["skill01", "missing", "skill02"];
        task.m_animationTime.Value = 0.5f;

        task.OnUpdate();

        Assert.Equal(2.7f, task.m_animationTime.Value, 3);
        Assert.True(world.Log.Has(LogLevel.Error, "missing"));
        Assert.Equal("skill01", model.Played[0]);
    }

    [Fact]
    public void A_move_cancel_skips_the_clip_this_run_only()
    {
        using var world = new SkillWorld();
        var ctrl = Runner(world, out _, out var model, ("attack01", 1f), ("run01", 1f));
        var task = Task<PlayAnimator>(ctrl);
        task.m_State.Value = "attack01";
        task.moveCancelAnimate = true;
        // A running clip is made current first, since that is what the move cancel reacts to.
        model.Play("run01");

        task.OnUpdate();
        Assert.DoesNotContain("attack01", model.Played);
        // The skip must not switch playAnimate off. The task object can run again, and with "idle"
        // as the current clip the second update plays the attack.
        Assert.True(task.playAnimate);

        model.Play("idle");
        task.OnUpdate();
        Assert.Contains("attack01", model.Played);
    }

    /// <summary>
    /// Running keeps the task waiting for a later update, and Success lets the tree go on. An
    /// ordinary hit is not enough to release it: the hit has to be ExecuteSkillHit or DodgeHit.
    /// </summary>
    [Theory]
    [InlineData(SkillController.eBeHitType.None, BehaviourStatus.Running)]
    [InlineData(SkillController.eBeHitType.NormalHit, BehaviourStatus.Running)]
    [InlineData(SkillController.eBeHitType.NoHit, BehaviourStatus.Running)]
    [InlineData(SkillController.eBeHitType.ExecuteSkillHit, BehaviourStatus.Success)]
    [InlineData(SkillController.eBeHitType.DodgeHit, BehaviourStatus.Success)]
    public void Hit_detection_waits_for_a_hit_during_the_skill_or_a_dodge(SkillController.eBeHitType hit, BehaviourStatus expected)
    {
        using var world = new SkillWorld();
        var ctrl = Runner(world, out _, out _);
        ctrl.HitType = hit;

        Assert.Equal(expected, Task<HitDetection>(ctrl).OnUpdate());
    }

    /// <summary>
    /// The caster is a Monster, and a main camera does exist, so the missing shake component shows
    /// that the task declined and not that it found no camera. Both tasks still report success, so
    /// a sequence containing them carries on.
    /// </summary>
    [Fact]
    public void Camera_tasks_leave_the_camera_alone_for_other_casters()
    {
        using var world = new SkillWorld();
        var camera = MainCamera(60);
        var ctrl = Runner(world, out _, out _);
        var shake = Task<ScreenEffect>(ctrl);
        shake.EffectType = ScreenEffectType.CameraShake;

        Assert.Equal(BehaviourStatus.Success, shake.OnUpdate());
        Assert.Equal(BehaviourStatus.Success, Task<BlankScreenAction>(ctrl).OnUpdate());
        Assert.Null(camera.SceneObject.GetComponent<SkillShakeCameraEvent>());
    }

    /// <summary>
    /// The minimum of 1.5 lies above the maximum of 1.2, so the maximum is raised to 1.5. The new
    /// value is written back to the task and therefore also applies to its later runs.
    /// </summary>
    [Fact]
    public void A_sound_task_raises_a_low_max_pitch_to_the_min_pitch_and_keeps_it()
    {
        using var world = new SkillWorld();
        var ctrl = Runner(world, out _, out _);
        var sound = Task<PlaySound>(ctrl);
        sound.sounds = ["swing01"];
        sound.minPitch = 1.5f;
        sound.maxPitch = 1.2f;
        // The sound manager is a static field of PlaySound, shared by all its instances, so it is
        // cleared again by the last line.
        PlaySound.soundManager = new SceneObject("sounds").AddComponent<Vexa.Client.Core.SoundManager>();

        sound.OnUpdate();

        Assert.Equal(1.5f, sound.maxPitch);
        Assert.Equal("swing01", sound.LastPlayed);
        PlaySound.soundManager = null;
    }

    /// <summary>
    /// MovePoint arrives as a number and only 1 becomes true; 2 is false, unlike a usual nonzero
    /// test. Lists absent from the script table become empty lists, so readers need no null check.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void Move_point_is_true_only_for_one_and_missing_lists_read_empty(int movePoint, bool expected)
    {
        var table = SkillTable.LuaToTable(ScriptTable.From(new Dictionary<string, object?> { ["MovePoint"] = movePoint, ["ID"] = 3, ["Name"] = "x" }))!;

        Assert.Equal(expected, table.MovePoint);
        Assert.Empty(table.ConAtt);
        Assert.Empty(table.ConMoveLength);
        Assert.Equal(3, table.ID);
    }

    /// <summary>
    /// Passing a kept table reuses the object, so values the new source lacks must be cleared and
    /// not left over: Name becomes empty, ConMoveLength becomes empty, and ConAtt becomes [7] and
    /// not [1, 2, 7].
    /// </summary>
    [Fact]
    public void Converting_into_a_kept_table_replaces_every_field_and_list()
    {
        var kept = SkillTable.LuaToTable(ScriptTable.From(new Dictionary<string, object?>
        {
            ["ID"] = 3,
            ["Name"] = "first",
            ["ConAtt"] = new List<object> { 1, 2 },
            ["ConMoveLength"] = new List<object> { 0.5 },
        }))!;

        var again = SkillTable.LuaToTable(ScriptTable.From(new Dictionary<string, object?> { ["ID"] = 4, ["ConAtt"] = new List<object> { 7 } }), kept)!;

        Assert.Same(kept, again);
        Assert.Equal(4, again.ID);
        Assert.Equal(string.Empty, again.Name);
        Assert.Equal([7], again.ConAtt);
        Assert.Empty(again.ConMoveLength);
    }

    /// <summary>
    /// BeforehandReset clears the running state and the position but leaves m_IsExecuteEnd set;
    /// only Reset clears that flag as well. Swapping the two would change whether an end counts as
    /// already reported.
    /// </summary>
    [Fact]
    public void A_record_reset_clears_the_end_flag_and_the_early_reset_keeps_it()
    {
        var skill = new Skill("1", null) { m_IsExecuteEnd = true, IsExecute = true, skillLeftTime = 2, PosSkill = Vector3.One };
        skill.BeforehandReset();
        Assert.True(skill.m_IsExecuteEnd);
        Assert.False(skill.IsExecute);
        Assert.Equal(Vector3.Zero, skill.PosSkill);
        skill.Reset();
        Assert.False(skill.m_IsExecuteEnd);
    }

    /// <summary>
    /// Both inputs are near misses of real names, PlayAnimator and m_State. Parse answers with null
    /// and a log entry that quotes the wrong name, and does not throw to the caller.
    /// </summary>
    [Fact]
    public void A_timeline_naming_an_unknown_task_or_parameter_fails_its_load_with_a_clear_error()
    {
        using var world = new SkillWorld();

        Assert.Null(SkillPaths.Parse("bad", """{"root":{"task":"PlayAnimatorz"}}"""));
        Assert.Null(SkillPaths.Parse("bad2", """{"root":{"task":"PlayAnimator","fields":{"m_Stat":"x"}}}"""));

        Assert.True(world.Log.Has(LogLevel.Error, "task kind 'PlayAnimatorz' is unknown"));
        Assert.True(world.Log.Has(LogLevel.Error, "has no parameter 'm_Stat'"));
    }

    /// <summary>
    /// Both players know a "buff" clip, with lengths 0.8 and 0.6, so the resulting time tells which
    /// one was used; the state machine wins when both exist. The clip name "none" succeeds with
    /// time 0, having neither machine nor player fails, and an empty name succeeds and leaves the
    /// time at its initial 9.
    /// </summary>
    [Theory]
    [InlineData(true, true, "buff", BehaviourStatus.Success, 0.8f, "animator")]
    [InlineData(false, true, "buff", BehaviourStatus.Success, 0.6f, "player")]
    [InlineData(true, false, "none", BehaviourStatus.Success, 0f, "")]
    [InlineData(false, false, "buff", BehaviourStatus.Failure, 0f, "")]
    [InlineData(true, false, "", BehaviourStatus.Success, 9f, "")]
    public void A_buff_clip_plays_on_the_state_machine_before_the_clip_player(bool animator, bool player, string state, BehaviourStatus status, float time, string plays)
    {
        using var world = new SkillWorld();
        var ctrl = Runner(world, out _, out _);
        var obj = ctrl.SceneObject;
        Vexa.Engine.Animation.Animator? machine = null;
        Vexa.Engine.Animation.Animation? clips = null;
        if (animator)
        {
            machine = obj.AddComponent<Vexa.Engine.Animation.Animator>();
            machine.clips.Add(new Vexa.Engine.Animation.AnimationClip("idle") { length = 1f });
            machine.clips.Add(new Vexa.Engine.Animation.AnimationClip("buff") { length = 0.8f });
            machine.Rebind();
        }

        if (player)
        {
            clips = obj.AddComponent<Vexa.Engine.Animation.Animation>();
            // Automatic play is off so that IsPlaying can be true only because the task started
            // the clip.
            clips.playAutomatically = false;
            clips.AddClip(new Vexa.Engine.Animation.AnimationClip("buff") { length = 0.6f }, "buff");
        }

        var task = Task<PlayBuffAnimation>(ctrl);
        task.m_State = state;
        task.m_animationTime = 9f;
        Assert.Equal(status, task.OnUpdate());
        Assert.Equal(time, task.m_animationTime, 3);
        // A missing component gives null, which compares as false here and in the next line, so
        // the rows without a machine or a player need no separate branch.
        Assert.Equal(plays == "animator", machine?.GetCurrentAnimatorStateInfo(0).name == "buff");
        Assert.Equal(plays == "player", clips?.IsPlaying("buff") == true);
    }
}
