/*
 * Runs the sample's Lua stage flow on a headless engine and checks the stage callbacks, the active
 * scene, the loading bar and the log. A SampleWorld supplies the script state and collects
 * callbacks and log lines; tests set StageFlow fields, start the flow and let frames run until a
 * condition holds. Flow settings have to be made before StageFlow.Start is called.
 */
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Tests.World;

/// <summary>The sample's stage scripts and scenes, run headless through the real bindings.</summary>
public sealed class SampleStageFlowTests
{
    /// <summary>
    /// One trip to the world and back. The old stage's onExit comes before the new one's onEnter,
    /// and onShow comes last.
    /// </summary>
    private static readonly string[] Round =
    [
        "LoginStage.onExit", "WorldStage.onEnter", "WorldStage.onShow",
        "WorldStage.onExit", "LoginStage.onEnter", "LoginStage.onShow",
    ];

    [Fact]
    public void The_sample_goes_to_the_world_and_back_twice_with_the_same_callback_order()
    {
        using var sample = new SampleWorld();

        // The stage host carries no entity content, so its world stays empty.
        sample.Lua.DoString("StageFlow.heroInWorld = false");
        sample.Lua.CallFunction("StageFlow.Start");
        // Stops as soon as the script raises its flag; 2000 frames is the limit that keeps a stuck
        // flow from hanging the run.
        var done = EngineHost.Current.RunUntil(() => sample.Flag("done"), maxFrames: 2000);

        // On failure the last 15 log lines become the message, since a bare timeout would not say
        // where the flow stopped.
        Assert.True(done, string.Join("\n", sample.Lines.Select(l => l.Message).TakeLast(15)));
        // Two callbacks for the first login stage, then the six of Round twice: 14 in all, with
        // nothing extra between them.
        Assert.Equal(["LoginStage.onEnter", "LoginStage.onShow", .. Round, .. Round], sample.StageCalls);
        Assert.Equal("LoginStage", SceneManager.ActiveScene.Name);
        Assert.Null(SceneObject.Find(PreLoadingScene.RootName));
        Assert.Equal(string.Empty, sample.Errors);
        Assert.False(sample.Manager.IsSwitching);
        // The second trip repeats its messages, so Distinct reduces them to first appearances, in
        // order.
        Assert.Equal(["Preparing the gate...", "Entering the world...", "Back to the gate..."], sample.Bar.Messages.Distinct());
        Assert.True(sample.Bar.Hidden);
    }

    [Fact]
    public void With_a_real_login_the_login_stage_waits_for_the_login_reply()
    {
        using var sample = new SampleWorld();
        sample.Lua.DoString("StageFlow.waitForLogin = true; StageFlow.Start()");
        // Long enough for an unguarded flow to move on; the two callbacks show that it is still
        // waiting at the login stage.
        EngineHost.Current.RunFrames(300);
        Assert.Equal(["LoginStage.onEnter", "LoginStage.onShow"], sample.StageCalls);
        Assert.Equal("LoginStage", SceneManager.ActiveScene.Name);

        sample.Lua.CallFunction("StageFlow.OnLogin");
        // The active scene changes before the switch is complete, so both conditions are needed
        // before onShow can be expected as the last callback.
        Assert.True(EngineHost.Current.RunUntil(() => SceneManager.ActiveScene.Name == "WorldStage" && !sample.Manager.IsSwitching, 600));
        Assert.Equal("WorldStage.onShow", sample.StageCalls[^1]);
    }

    [Theory]
    [InlineData("LoginStage", "Gate")]
    [InlineData("WorldStage", "Ground")]
    [InlineData("PreLoading", "PreLoading")]
    public void Each_sample_scene_loads_cleanly(string scene, string expectedObject)
    {
        using var sample = new SampleWorld();
        Assert.NotNull(SceneManager.LoadScene(scene));
        // One frame lets the scene's components start, so that errors they log are caught below.
        EngineHost.Current.RunFrames(1);
        Assert.NotNull(SceneObject.Find(expectedObject));

        // A transit scene loaded outside a switch says so; nothing else may complain.
        Assert.DoesNotContain(sample.Lines, l => l.Level is LogLevel.Error or LogLevel.Warning
            && !l.Message.Contains("no stage switch is running", StringComparison.Ordinal));
    }
}
