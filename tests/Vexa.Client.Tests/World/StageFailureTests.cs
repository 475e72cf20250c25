/*
 * Covers switches that are refused, fail or are cut off, and checks after most of them that the
 * manager can still take the next one. Each test builds a StageWorld, starts a switch through one
 * of the manager's load methods and runs frames until IsSwitching clears. Results are read from
 * three places: the recorded stage calls, the captured log, and the errors told to the player.
 * Missing scenes reach the player as errors, while script errors in onEnter are only logged.
 */
using Vexa.Client.Core;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Tests.World;

public sealed class StageFailureTests
{
    [Fact]
    public void A_switch_asked_while_another_runs_is_refused_with_a_log_line()
    {
        using var world = new StageWorld();
        // Must be set before the switch starts, since onEnter reads the plan when it runs.
        StageSpy.Plans["World"] = [("a", 5, 10)];
        var worldStage = world.Stage("World");
        world.Manager.LoadSceneViaPreloading(worldStage);

        // No frame has run since the first request, so the manager must count itself as switching
        // from within that call.
        world.Manager.LoadScene(world.Stage("Login"));
        world.Manager.LoadLocalScene(world.Stage("Login"), null);

        Assert.True(world.Logged(LogLevel.Warning, "SceneStageManager.LoadScene to \"Login\" refused: the switch to \"World\" is still running."));
        Assert.True(world.Logged(LogLevel.Warning, "SceneStageManager.LoadLocalScene to \"Login\" refused"));
        // The refused requests must not replace the current stage, which was already set when the
        // first call returned.
        Assert.True(world.Manager.curStage!.RawEquals(worldStage));
        Assert.True(world.RunSwitch());
        Assert.Equal("World.onShow", world.Calls[^1]);
        Assert.DoesNotContain("Login.onEnter", world.Calls);
        Assert.Equal("World", SceneManager.ActiveScene.Name);

        // Once it has finished, the next switch goes ahead.
        world.Manager.LoadScene(world.Stage("Login"));
        Assert.True(world.RunSwitch());
        Assert.Equal("Login.onShow", world.Calls[^1]);
    }

    [Fact]
    public void A_stage_may_start_the_next_switch_from_its_onShow()
    {
        using var world = new StageWorld();
        world.Lua.DoString("""
            chained = MakeStage("World", "Transit")
            function chained:onShow() StageSpy.Note("World.onShow"); Mgr:LoadScene(MakeStage("Login", "Transit")) end
            """);
        // The script looks up Mgr only when onShow runs, so setting the global after DoString is
        // in time, as long as it precedes the switch.
        world.Lua.SetGlobal("Mgr", world.Manager);
        world.Manager.LoadScene(world.Lua.GetTable("chained")!);
        Assert.True(world.RunSwitch());
        // RunSwitch stops at the first moment IsSwitching reads false, so seeing Login.onShow here
        // means the manager showed no idle gap between the two switches.
        Assert.Equal(["World.onEnter", "scene World", "World.onShow", "World.onExit", "Login.onEnter", "scene Login", "Login.onShow"], world.Calls);
    }

    /// <summary>
    /// Each row breaks one link: the target scene, the transit scene, the loading screen inside it,
    /// or the transit name. The chunk row expects "Nowhere_Base" because that path loads the stage
    /// name with "_Base" added, and its transit scene does exist, so the failure comes from the
    /// base scene.
    /// </summary>
    public static TheoryData<string, string, string, string> Missing => new()
    {
        // path, stage, transit, expected error text
        { "direct", "Nowhere", "Transit", "The scene \"Nowhere\" could not be loaded." },
        { "preloading", "Nowhere", "Transit", "The scene \"Nowhere\" could not be loaded." },
        { "preloading", "World", "NoTransit", "The transit scene \"NoTransit\" of stage \"World\" could not be loaded." },
        { "preloading", "World", "Empty", "The transit scene \"Empty\" holds no loading screen." },
        { "preloading", "World", "", "Stage \"World\" names no transit scene." },
        { "chunk", "Nowhere", "ChunkTransit", "The scene \"Nowhere_Base\" could not be loaded." },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_missing_scene_ends_the_switch_with_an_error_and_a_message_box(string path, string stage, string transit, string error)
    {
        using var world = new StageWorld();
        var failures = new List<string>();
        world.Manager.SwitchFailed += failures.Add;
        var table = world.Stage(stage, transit);
        switch (path)
        {
            case "direct":
                world.Manager.LoadScene(table);
                break;
            case "preloading":
                world.Manager.LoadSceneViaPreloading(table);
                break;
            default:
                world.Manager.LoadChunkScene(table);
                break;
        }

        // RunSwitch returns false when it reaches its limit of 200 frames, which is how a switch
        // that hangs shows up.
        Assert.True(world.RunSwitch(), "the switch never ended");
        var failure = Assert.Single(failures);
        Assert.StartsWith(error, failure, StringComparison.Ordinal);
        Assert.True(world.Logged(LogLevel.Error, "Stage switch failed: " + error));
        // The player is told the same text that SwitchFailed carried, and told once.
        Assert.Equal([failure], world.Errors);
        Assert.DoesNotContain(stage + ".onShow", world.Calls);
        Assert.Null(world.Manager.stageLoader);
        // One more frame runs before the look-ups, leaving time for a screen that is being taken
        // down to leave the scene.
        EngineHost.Current.RunFrames(1);
        Assert.Null(SceneObject.Find(PreLoadingScene.RootName));
        Assert.Null(SceneObject.Find(PreLoadingChunkScene.RootName));

        // The manager is free again.
        world.Manager.LoadScene(world.Stage("World"));
        Assert.True(world.RunSwitch());
        Assert.Equal("World.onShow", world.Calls[^1]);
    }

    [Fact]
    public void A_missing_scene_bundle_is_named_in_bundle_mode()
    {
        using var world = new StageWorld();
        AppPaths.PersistentDataPath = TestPaths.NewTempFolder();
        // StageWorld starts with bundle mode off and restores the earlier value in Dispose, so the
        // test may turn it on. The data folder is new and empty, so no bundle can be found there.
        AppConst.AssetBundleMode = true;
        world.Manager.LoadSceneViaPreloading(world.Stage("Nowhere"));
        Assert.True(world.RunSwitch(), "the switch never ended");
        // The single error names Nowhere and not Transit, so the in-memory transit scene still
        // loads in bundle mode.
        var shown = Assert.Single(world.Errors);
        Assert.StartsWith("The scene bundle \"scenes/Nowhere.ab\" of scene \"Nowhere\" is missing.", shown, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_error_in_onEnter_ends_the_switch_and_frees_the_manager()
    {
        using var world = new StageWorld();
        world.Lua.DoString("""
            broken = MakeStage("World", "Transit")
            function broken:onEnter() error("no map data") end
            """);
        // On this path onEnter runs after the transit scene has loaded, in a later frame, so no
        // caller is left to catch the error and it has to be logged.
        world.Manager.LoadSceneViaPreloading(world.Lua.GetTable("broken")!);
        Assert.True(world.RunSwitch());
        Assert.True(world.Logged(LogLevel.Error, "\"onEnter\" of stage \"World\" raised an error"));
        Assert.True(world.Logged(LogLevel.Error, "no map data"));
        Assert.Empty(world.Errors);
        Assert.DoesNotContain("World.onShow", world.Calls);
    }

    [Fact]
    public void A_script_error_in_onExit_comes_back_to_the_caller()
    {
        using var world = new StageWorld();
        world.Lua.DoString("""
            leaving = MakeStage("Login", "Transit")
            function leaving:onExit() error("cannot leave") end
            """);
        world.Manager.LoadScene(world.Lua.GetTable("leaving")!);
        Assert.True(world.RunSwitch());

        // onExit of the old stage runs inside the call, so its error can reach the caller
        // directly. The manager must be idle afterwards, with no loader left over.
        var ex = Assert.Throws<Vexa.Lua.LuaScriptException>(() => world.Manager.LoadSceneViaPreloading(world.Stage("World")));
        Assert.Contains("cannot leave", ex.Message);
        Assert.False(world.Manager.IsSwitching);
        Assert.Null(world.Manager.stageLoader);
    }

    [Fact]
    public void A_switch_whose_loading_screen_was_taken_down_does_not_block_the_next()
    {
        using var world = new StageWorld();
        // A step of 1000 frames cannot finish within RunSwitch's 200, so the switch can only end
        // here by being cut off.
        StageSpy.Plans["World"] = [("slow", 1000, 10)];
        world.Manager.LoadSceneViaPreloading(world.Stage("World"));
        EngineHost.Current.RunFrames(3);
        PreLoadingScene.DestroySelf();
        EngineHost.Current.RunFrames(1);

        world.Manager.LoadScene(world.Stage("Login"));
        // The cut is noticed when the next switch is asked for: the manager logs it and goes ahead
        // instead of refusing.
        Assert.True(world.Logged(LogLevel.Warning, "The switch to \"World\" was cut off before it finished."));
        Assert.True(world.RunSwitch());
        Assert.Equal("Login.onShow", world.Calls[^1]);
    }
}
