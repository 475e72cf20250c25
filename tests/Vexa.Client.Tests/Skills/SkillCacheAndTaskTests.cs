/*
 * Checks how long cached skill timelines live and how SkillTask runs, pauses, stops and restarts
 * its routine. The cache tests count uses by shape number as controllers bind and clear, and look
 * up a tree by id to see whether its bucket is still there. The task tests run the Steps routine
 * over frames and read which steps were logged and what Finished reported. The last two follow a
 * pooled effect whose timed return is built on such a task.
 */
using System.Collections;
using Vexa.Client.Entities;
using Vexa.Client.Skills;
using Vexa.Engine;
using Vexa.Engine.Behaviours;

namespace Vexa.Client.Tests.Skills;

public sealed class SkillCacheAndTaskTests
{
    private const string Tree = """{"root":{"task":"Wait","fields":{"waitTime":1}}}""";

    /// <summary>
    /// The count belongs to the number, not to the kind of entity: a role and a monster of shape 12
    /// make 2. The tree cached for the player must outlive the player's Clear while the monster
    /// still uses the number.
    /// </summary>
    [Fact]
    public void A_skeleton_and_a_shape_of_one_number_share_a_use_count_and_the_bucket_stays_while_either_lives()
    {
        using var world = new SkillWorld();
        var cache = SkillCache.Instance;
        var (player, playerCtrl, _) = world.Make<Role>("p", shape: 12);
        var (_, monsterCtrl, _) = world.Make<Monster>("m", shape: 12);
        Assert.Equal(2, cache.UseBehaviorCount(12));
        cache.Cache(player, BehaviourTreeAsset.Parse("1001", Tree));

        playerCtrl.Clear();
        Assert.Equal(1, cache.UseBehaviorCount(12));
        Assert.NotNull(cache.RecycleToID("1001"));

        monsterCtrl.Clear();
        Assert.Equal(0, cache.UseBehaviorCount(12));
        cache.ReleaseCache(player);
        Assert.Null(cache.RecycleToID("1001"));
    }

    /// <summary>
    /// A further OnStart and InitSkillController must not raise the count, or a single Clear would
    /// leave it above 0 and the bucket would never be released.
    /// </summary>
    [Fact]
    public void Binding_twice_counts_one_use_and_clearing_releases_the_bucket()
    {
        using var world = new SkillWorld();
        var cache = SkillCache.Instance;
        var (npc, ctrl, _) = world.Make<Monster>("n", shape: 40);
        ctrl.OnStart();
        ctrl.InitSkillController();
        Assert.Equal(1, cache.UseBehaviorCount(40));
        cache.Cache(npc, BehaviourTreeAsset.Parse("2001", Tree));

        ctrl.Clear();

        Assert.Equal(0, cache.UseBehaviorCount(40));
        Assert.Null(cache.RecycleDictionary(npc));
        Assert.Null(cache.RecycleToID("2001"));
    }

    /// <summary>
    /// Hit timelines are stored apart from the counted buckets, so releasing bucket 3 leaves them
    /// alone. The second Pop, at a count of 0, must do no harm.
    /// </summary>
    [Fact]
    public void Hit_timelines_survive_a_bucket_release_and_clear_all_forgets_everything()
    {
        var cache = new SkillCache();
        var hit = BehaviourTreeAsset.Parse("10001", Tree);
        cache.CacheCommon(hit);
        cache.CacheCall("1001", null);
        cache.Push(3);
        cache.Pop(3);
        Assert.Equal(0, cache.UseBehaviorCount(3));
        cache.Pop(3);
        Assert.Same(hit, cache.RecycleToID("10001"));

        var calls = 0;
        // Starting an id that nobody waits for is allowed and calls nothing.
        cache.StartCacheCall("nothing", new Skill());
        cache.CacheCall("1002", _ => calls++);
        cache.CacheCall("1002", _ => calls++);
        cache.StartCacheCall("1002", new Skill());
        // Both callbacks under the one id run, and the id is then forgotten, so a later load
        // starts a new list.
        Assert.Equal(2, calls);
        Assert.False(cache.HaveSame("1002"));

        cache.ClearAll();
        Assert.Null(cache.RecycleToID("10001"));
        Assert.False(cache.HaveSame("1001"));
    }

    /// <summary>
    /// An iterator, so not even the first entry is logged until a scheduler advances it. The log
    /// therefore shows exactly how far a run got: 1 at the start, 2 and 3 after each wait.
    /// </summary>
    private static IEnumerator Steps(List<int> log, float wait)
    {
        log.Add(1);
        yield return new WaitForSecondsRealtime(wait);
        log.Add(2);
        yield return new WaitForSecondsRealtime(wait);
        log.Add(3);
    }

    /// <summary>
    /// The empty log proves that building a task does not run its first step at once. Finished
    /// still fires, once, and its true means a manual stop.
    /// </summary>
    [Fact]
    public void A_task_stopped_before_its_first_frame_runs_no_step_and_reports_a_manual_stop()
    {
        using var world = new SkillWorld();
        var log = new List<int>();
        var finished = new List<bool>();
        var task = new SkillTask(Steps(log, 2));
        task.Finished += finished.Add;

        task.Stop();
        world.Frames(3);

        Assert.Empty(log);
        Assert.Equal([true], finished);
    }

    /// <summary>
    /// After the stop, 10 frames of 0.25 seconds make 2.5 seconds, longer than the wait of 2, so
    /// the second step would have been logged had the task gone on.
    /// </summary>
    [Fact]
    public void A_task_stopped_during_its_wait_runs_no_further_step()
    {
        using var world = new SkillWorld();
        var log = new List<int>();
        var finished = new List<bool>();
        var task = new SkillTask(Steps(log, 2));
        task.Finished += finished.Add;
        world.Frames(10);
        Assert.Equal([1], log);

        task.Stop();
        world.Host.RunFrames(10, 0.25f);

        Assert.Equal([1], log);
        Assert.Equal([true], finished);
        Assert.False(task.Running);
    }

    /// <summary>
    /// No step is taken during the paused frames, and after Unpause the routine goes on with step 3
    /// instead of starting over. Running to its end reports false, unlike a stop.
    /// </summary>
    [Fact]
    public void A_paused_task_resumes_where_it_paused_and_one_that_ends_reports_false()
    {
        using var world = new SkillWorld();
        var log = new List<int>();
        var finished = new List<bool>();
        var task = new SkillTask(Steps(log, 0.1f));
        task.Finished += finished.Add;
        world.Frames(5);
        Assert.Equal([1, 2], log);

        task.Pause();
        world.Frames(10);
        Assert.Equal([1, 2], log);
        Assert.True(task.Paused);

        task.Unpause();
        world.Frames(3);
        Assert.Equal([1, 2, 3], log);
        Assert.Equal([false], finished);
    }

    /// <summary>
    /// A stop is a request that takes effect later, so TryRestart returns false until the run has
    /// ended. The handler stays attached across the restart and hears both endings, true and then
    /// false.
    /// </summary>
    [Fact]
    public void A_task_runs_a_new_routine_on_its_handle_only_once_its_run_has_ended()
    {
        using var world = new SkillWorld();
        var first = new List<int>();
        var second = new List<int>();
        var finished = new List<bool>();
        var task = new SkillTask(Steps(first, 0.1f));
        task.Finished += finished.Add;
        world.Frames(2);

        // Stopped during its wait, the run ends only when the wrapper resumes.
        task.Stop();
        Assert.False(task.TryRestart(Steps(second, 0.1f)));
        world.Frames(10);
        Assert.Equal([true], finished);

        Assert.True(task.TryRestart(Steps(second, 0.1f)));
        Assert.True(task.Running);
        world.Frames(10);

        Assert.Equal([1], first);
        Assert.Equal([1, 2, 3], second);
        Assert.Equal([true, false], finished);
        Assert.False(task.Running);
    }

    /// <summary>
    /// The task is given no owner, so destroying an object does not end it. Code that needs the two
    /// tied together must stop the task itself.
    /// </summary>
    [Fact]
    public void A_task_outlives_the_object_that_started_it()
    {
        using var world = new SkillWorld();
        var log = new List<int>();
        var owner = new SceneObject("effect");
        _ = new SkillTask(Steps(log, 0.1f));
        EngineObject.Destroy(owner);

        world.Frames(10);

        Assert.Equal([1, 2, 3], log);
    }

    /// <summary>
    /// Restarting begins the 0.5 seconds anew: 12 frames after StartTask the effect is still out,
    /// and after 20 it is back in the pool. The earlier wait must be stopped, or it would return
    /// the effect too soon.
    /// </summary>
    [Fact]
    public void The_timed_return_puts_the_effect_back_once_and_restarting_keeps_one_wait()
    {
        using var world = new SkillWorld();
        var pool = SkillEffectCache.cache.SkillEffectPool;
        var template = new SceneObject("spark");
        var effect = pool.Spawn(template, null)!.SceneObject;
        var auto = SkillAutoDestroy.Schedule(effect, 0.5f);
        var first = auto.m_delayTask!;
        world.Frames(6);
        auto.StartTask();
        Assert.False(first.Running);

        world.Frames(12);
        Assert.True(pool.IsSpawned(effect));
        world.Frames(8);

        Assert.False(pool.IsSpawned(effect));
        // The component is removed on return, so the pooled object does not bring an old timer
        // into its next use.
        Assert.Null(effect.GetComponent<SkillAutoDestroy>());
    }

    /// <summary>
    /// Destroying the effect must also end its wait. The frames run on past the 0.2 seconds to show
    /// that no return of the dead object is tried and no error naming it is logged.
    /// </summary>
    [Fact]
    public void An_effect_destroyed_during_its_wait_is_not_returned()
    {
        using var world = new SkillWorld();
        var pool = SkillEffectCache.cache.SkillEffectPool;
        var effect = pool.Spawn(new SceneObject("spark"), null)!.SceneObject;
        var auto = SkillAutoDestroy.Schedule(effect, 0.2f);
        var task = auto.m_delayTask!;

        EngineObject.Destroy(effect);
        world.Frames(12);

        Assert.False(task.Running);
        Assert.False(effect.IsAlive());
        Assert.False(world.Log.Has(LogLevel.Error, "spark"));
    }
}
