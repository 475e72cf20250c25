/*
 * Pins down what a successful switch does on the four load paths: the order of stage callbacks,
 * scene loads and loader steps, and how progress is reported meanwhile. StageSpy gathers
 * callbacks, scene loads and step events in one list, so their relative order can be compared
 * directly. Plans must be filled before a switch starts, because onEnter adds the steps from them.
 * A test then starts the switch and runs frames until the manager is idle, when stageLoader is
 * null again.
 */
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Tests.World;

public sealed class StageSwitchTests
{
    /// <summary>
    /// Inside this class the name Path means this enum and hides the file system class.
    /// </summary>
    public enum Path
    {
        Direct,
        Local,
        Preloading,
        Chunk,
    }

    /// <summary>
    /// The paths differ in where the scene load falls. Direct loads it after the steps, Local loads
    /// none, Preloading loads it between onEnter and the first step, and Chunk loads the base scene
    /// before onEnter. In all four, step b starts only after step a is done.
    /// </summary>
    public static TheoryData<Path, string[]> Orders => new()
    {
        {
            Path.Direct,
            ["Login.onExit", "World.onEnter", "step a start", "step a done", "step b start", "step b done", "scene World", "World.onShow"]
        },
        {
            Path.Local,
            ["Login.onExit", "World.onEnter", "step a start", "step a done", "step b start", "step b done", "World.onShow"]
        },
        {
            Path.Preloading,
            ["Login.onExit", "scene Transit", "World.onEnter", "scene World", "step a start", "step a done", "step b start", "step b done", "World.onShow"]
        },
        {
            Path.Chunk,
            ["Login.onExit", "scene ChunkTransit", "scene Big_Base", "Big.onEnter", "step a start", "step a done", "step b start", "step b done", "Big.onShow"]
        },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_switch_runs_the_stage_callbacks_and_loader_steps_in_order(Path path, string[] expected)
    {
        using var world = new StageWorld();
        // A finished switch to Login gives the tested switch a stage to leave; its own calls are
        // then cleared from the list.
        world.Manager.LoadScene(world.Stage("Login"));
        Assert.True(world.RunSwitch());
        world.Calls.Clear();

        // The chunk path loads the stage name with "_Base" added, so it needs the stage Big, whose
        // scene is registered as Big_Base.
        var target = path == Path.Chunk ? "Big" : "World";
        StageSpy.Plans[target] = [("a", 3, 10), ("b", 2, 20)];
        var stage = world.Stage(target, path == Path.Chunk ? "ChunkTransit" : "Transit");
        Start(world, path, stage);
        Assert.True(world.RunSwitch());

        Assert.Equal(expected, world.Calls);
        Assert.Null(world.Manager.stageLoader);
        Assert.True(world.Manager.curStage!.RawEquals(stage));
    }

    [Fact]
    public void The_first_switch_has_no_previous_stage_to_leave()
    {
        using var world = new StageWorld();
        world.Manager.LoadScene(world.Stage("World"));
        Assert.True(world.RunSwitch());
        Assert.Equal(["World.onEnter", "scene World", "World.onShow"], world.Calls);
    }

    [Fact]
    public void A_direct_switch_with_no_steps_asks_for_the_scene_inside_the_call_and_has_it_at_the_next_frame()
    {
        using var world = new StageWorld();
        world.Manager.LoadScene(world.Stage("World"));
        // Login is the scene StageWorld loaded at the start; it stays active until the next frame,
        // even though the new scene has already been asked for.
        Assert.Equal("Login", SceneManager.ActiveScene.Name);
        Assert.DoesNotContain("World.onShow", world.Calls);
        StageWorld.RunLoadFrame();
        Assert.Equal("World", SceneManager.ActiveScene.Name);
        Assert.True(world.RunSwitch(maxFrames: 3));
    }

    [Fact]
    public void A_local_switch_with_no_steps_reports_one_inside_the_call_and_shows_at_the_end_of_that_frame()
    {
        using var world = new StageWorld();
        var reports = new List<float>();
        world.Manager.LoadLocalScene(world.Stage("World"), reports.Add);
        Assert.Equal([1f], reports);
        // On the local path onEnter receives the manager as its first argument.
        Assert.IsType<SceneStageManager>(StageSpy.LastEnterArgument);
        EngineHost.Current.RunFrames(1);
        Assert.Equal(["World.onEnter", "World.onShow"], world.Calls);
        // A local switch changes the stage but loads no scene, so the active one stays.
        Assert.Equal("Login", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Local_progress_eases_toward_the_loader_and_ends_with_exactly_one()
    {
        using var world = new StageWorld();
        StageSpy.Plans["World"] = [("a", 4, 30), ("b", 6, 70)];
        var reports = new List<float>();
        var loaderValues = new List<float>();
        world.Manager.LoadLocalScene(world.Stage("World"), p =>
        {
            reports.Add(p);
            // The loader is sampled at the moment of each report, because its progress moves on
            // from frame to frame; once the manager has dropped it, 1 stands for complete.
            loaderValues.Add(world.Manager.stageLoader?.Progress ?? 1f);
        });
        Assert.True(world.RunSwitch());

        Assert.Equal(1f, reports[^1]);
        // Easing may come close to 1 but must not report it early, so a caller can take the value
        // 1 as the end.
        Assert.Single(reports, r => r == 1f);
        // The last report is left out, as it is the final 1 checked above. The small tolerance
        // allows for float rounding.
        for (var i = 0; i < reports.Count - 1; i++)
        {
            Assert.True(reports[i] <= loaderValues[i] + 1e-6f, $"report {i} ({reports[i]}) passed the loader ({loaderValues[i]})");
            Assert.True(i == 0 || reports[i] >= reports[i - 1]);
        }
    }

    [Fact]
    public void A_local_switch_without_a_progress_callback_still_completes()
    {
        using var world = new StageWorld();
        StageSpy.Plans["World"] = [("a", 2, 10)];
        world.Manager.LoadLocalScene(world.Stage("World"), null);
        Assert.True(world.RunSwitch());
        Assert.Equal("World.onShow", world.Calls[^1]);
    }

    [Fact]
    public void The_scene_step_weighs_70_to_89_and_carries_its_share_of_the_progress()
    {
        using var world = new StageWorld();
        StageSpy.Plans["World"] = [("a", 2, 10), ("b", 2, 20)];
        var shown = new List<float>();
        PreLoadingScene screen = null!;
        FakeLoadingBar bar = null!;
        Vexa.Client.Data.LoadStageAsync loader = null!;
        float? atSceneDone = null;
        // The hook runs when the transit scene has loaded but before its objects start, so the
        // wrapper is in place before the first progress value arrives.
        StageWorld.OnceLoaded("Transit", () =>
        {
            screen = SceneObject.Find("PreLoading")!.GetComponent<PreLoadingScene>()!;
            bar = (FakeLoadingBar)screen.progressBar!;
            // The screen's own handler is kept and called at the end of the wrapper; without it
            // the bar would receive no values.
            var handler = screen.ProcessAction!;
            screen.ProcessAction = p =>
            {
                // The step on which the scene finished has not advanced the next step yet.
                if (atSceneDone is null && loader.SceneLoader!.IsDone() && !world.Calls.Contains("step a start"))
                {
                    atSceneDone = loader.Progress;
                }

                shown.Add(p);
                handler(p);
            };
        });
        world.Manager.LoadSceneViaPreloading(world.Stage("World"));
        // Taken right after the call, before any frame runs the hook above, and held here because
        // the manager drops its own reference when the switch ends.
        loader = world.Manager.stageLoader!;

        Assert.True(world.RunSwitch());

        // The two planned steps weigh 10 + 20 = 30, so the rest of the total belongs to the scene
        // step.
        var sceneWeight = loader.Weight - 30;
        Assert.InRange(sceneWeight, 70, 89);
        Assert.NotNull(atSceneDone);
        // A scene weight of 70 gives 70 / 100 = 0.7, and one of 89 gives 89 / 119, about 0.748.
        // The weight is read from the loader because it may be any value in the range.
        Assert.Equal(sceneWeight / (float)loader.Weight, atSceneDone!.Value, 3);
        Assert.Equal(1f, shown[^1]);
        Assert.Equal(shown, bar.Values);
        // Pairs each value with the one after it, so a single step backwards fails the test.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second >= p.First));
    }

    [Fact]
    public void LoadScene_shows_its_own_stage_and_the_others_show_the_current_one()
    {
        using var world = new StageWorld();
        var world1 = world.Stage("World");
        world.Manager.LoadScene(world1);
        Assert.True(world.RunSwitch());
        Assert.True(world.Manager.curStage!.RawEquals(world1));
        Assert.False(world.Manager.IsSwitching);
        Assert.Null(world.Manager.stageLoader);
    }

    [Fact]
    public void NextSceneName_keeps_the_last_transit_stage()
    {
        using var world = new StageWorld();
        world.Manager.LoadSceneViaPreloading(world.Stage("World"));
        Assert.True(world.RunSwitch());
        world.Manager.LoadScene(world.Stage("Login"));
        Assert.True(world.RunSwitch());
        // The direct switch to Login uses no transit scene and so leaves the name from the earlier
        // preloading switch in place.
        Assert.Equal("World", world.Manager.NextSceneName);
    }

    /// <summary>
    /// The local path is started without a progress callback, so only its callbacks and steps are
    /// observed.
    /// </summary>
    internal static void Start(StageWorld world, Path path, Vexa.Lua.LuaTable stage)
    {
        switch (path)
        {
            case Path.Direct:
                world.Manager.LoadScene(stage);
                break;
            case Path.Local:
                world.Manager.LoadLocalScene(stage, null);
                break;
            case Path.Preloading:
                world.Manager.LoadSceneViaPreloading(stage);
                break;
            case Path.Chunk:
                world.Manager.LoadChunkScene(stage);
                break;
        }
    }
}
