/*
 * Checks what is logged when a cutscene cannot be loaded through the bundle loader, both on demand
 * and in a stage preload. BundleWorld supplies the bundle, the path map and the manifest; the test
 * then runs the world until the load has failed and looks at the errors added since. The manager's
 * static hooks are saved first and put back in the finally block, since they outlive the test.
 */
using Vexa.Client.Cutscene;
using Vexa.Client.Data;
using Vexa.Client.Tests.Data;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Tests.Cutscene;

/// <summary>A cutscene the bundles lack, reached through the real bundle loads of bundle mode.</summary>
public sealed class CutsceneMissingAssetTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMissingCutsceneLogsItsOwnLineOnceBesideAtMostTheBundleLoadersLineAndNoStackTrace(bool onDemand)
    {
        using var world = new BundleWorld();
        world.AddBundle("cutscene.ab");
        world.Map("prefab/cutscene/7|cutscene.ab|0");
        world.UseManifest();
        WorldComponents.Register();
        TimelineBindings.Install();
        var scripts = CutsceneManager.Scripts;
        var groups = CutsceneManager.LoadTriggerGroup;
        CutsceneManager.Scripts = new SpyScripts();
        try
        {
            var manager = CutsceneManager.Instance;
            // Errors from setting up the world are counted here and skipped later, so only those
            // of the load are judged.
            int errorsBefore = world.Lines.Count(l => l.Level == LogLevel.Error);
            if (onDemand)
            {
                // Id 1003 is not even in the bundle map; a plot start must hand the game back.
                manager.OnTrigger(1003, TriggerType.Plot, TriggerMode.OnlyOne);
                world.RunUntil(() => world.Lines.Exists(l => l.Message.Contains("剧情片段", StringComparison.Ordinal)), 60);
            }
            else
            {
                // Id 7 is mapped, but its bundle holds no such template.
                var group = new SceneObject("Triggers");
                var child = new SceneObject("T7");
                child.Transform.SetParent(group.Transform);
                child.AddComponent<CutsceneTrigger>().CutName = "7";
                group.SetActive(false);
                CutsceneManager.LoadTriggerGroup = _ => group;
                var loader = new LoadStageAsync();
                manager.PreLoadCutscene("Prefab/Cutscene/Triggers_Test", loader);
                // The condition is also the step: each check moves the loader on once while the
                // world runs beside it.
                world.RunUntil(() => !loader.MoveNext(), 60);
            }

            var errors = world.Lines.Where(l => l.Level == LogLevel.Error).Skip(errorsBefore).Select(l => l.Message).ToList();
            var path = onDemand ? "Prefab/Cutscene/1003" : "Prefab/Cutscene/7";
            // Case is ignored, so the line may carry the path as requested or in the lower case of
            // the bundle map.
            Assert.Single(errors, e => string.Equals(e, "找不到加载的剧情片段资源！路径：" + path, StringComparison.OrdinalIgnoreCase));
            Assert.True(errors.Count <= 2, string.Join("\n", errors));
            // Three spaces and "at" are how .NET starts a stack frame line.
            Assert.DoesNotContain(errors, e => e.Contains("   at ", StringComparison.Ordinal) || e.Contains("Exception", StringComparison.Ordinal));
            Assert.False(CutsceneManager.IsPlotPlaying);
        }
        finally
        {
            CutsceneManager.Existing?.OnDestroy();
            CutsceneManager.LoadTriggerGroup = groups;
            CutsceneManager.Scripts = scripts;
        }
    }
}
