/*
 * Checks what the two match loading screens tell the script side during a stage switch.
 * CoreUtil.Scripts is static, so each test swaps in a recorder before the switch and restores the
 * previous caller in a finally block, even when an assertion fails. The recorder keeps calls in
 * order as "module.function", which lets the tests check the first and last call as well as the
 * presence of one.
 */
using Vexa.Client.Core;
using CoreUtil = Vexa.Client.Core.Util;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Tests.World;

public sealed class MatchLoadingScreenTests
{
    [Fact]
    public void The_ready_panel_hears_its_life_and_the_progress_in_percent_ending_with_100()
    {
        using var world = new StageWorld();
        var scripts = new ScriptCalls();
        var previous = CoreUtil.Scripts;
        CoreUtil.Scripts = scripts;
        try
        {
            StageSpy.Plans["World"] = [("a", 6, 30)];
            world.Manager.LoadSceneViaPreloading(world.Stage("World", "KWuLinTransit"));
            Assert.True(world.RunSwitch());

            var panel = scripts.Calls.Where(c => c.Name.StartsWith("KWuLinReadyPanel.", StringComparison.Ordinal)).ToList();
            Assert.Equal("KWuLinReadyPanel.Awake", panel[0].Name);
            Assert.Equal("KWuLinReadyPanel.OnInit", panel[1].Name);
            Assert.Equal("KWuLinReadyPanel", Assert.IsType<SceneObject>(panel[0].Args[0]).Name);
            // The cast unboxes, so it throws unless the screen passes a real int and not a float.
            var percents = panel.Where(c => c.Name.EndsWith("C2s_playerready_progress", StringComparison.Ordinal)).Select(c => (int)c.Args[0]!).ToList();
            Assert.Equal(100, percents[^1]);
            // Checked for each report, since the last one alone would not reveal an earlier value
            // out of range.
            Assert.All(percents, p => Assert.InRange(p, 0, 100));

            KWuLinLoadingScene.DestroySelf();
            Assert.Equal("KWuLinReadyPanel.OnDestroy", scripts.Calls[^1].Name);
        }
        finally
        {
            CoreUtil.Scripts = previous;
        }
    }

    [Fact]
    public void The_match_flag_is_up_from_wake_until_DestroySelf_and_the_roster_is_asked_for()
    {
        using var world = new StageWorld();
        var scripts = new ScriptCalls();
        var previous = CoreUtil.Scripts;
        CoreUtil.Scripts = scripts;
        try
        {
            // The flag is static and could still be up from elsewhere, so it is lowered first.
            KF3v3LoadingScene.isKF3v3Loading = false;
            world.Manager.LoadSceneViaPreloading(world.Stage("World", "KF3v3Transit"));
            StageWorld.RunLoadFrame();
            Assert.True(KF3v3LoadingScene.isKF3v3Loading);
            Assert.True(world.RunSwitch());
            // Still up after the switch has finished: only DestroySelf lowers it.
            Assert.True(KF3v3LoadingScene.isKF3v3Loading);
            Assert.Contains(scripts.Calls, c => c.Name == "KF3V3LOADING.RefreshPanel");

            KF3v3LoadingScene.DestroySelf();
            Assert.False(KF3v3LoadingScene.isKF3v3Loading);
            Assert.Null(SceneObject.Find(KF3v3LoadingScene.RootName));
        }
        finally
        {
            CoreUtil.Scripts = previous;
        }
    }

    private sealed class ScriptCalls : IScriptCaller
    {
        public List<(string Name, object?[] Args)> Calls { get; } = new();

        public object?[]? CallMethod(string module, string function, object?[] args)
        {
            Calls.Add((module + "." + function, args));
            // Null means that the script returned nothing, so the screens must cope without a
            // result.
            return null;
        }
    }
}
