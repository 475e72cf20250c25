/*
 * Checks which cutscenes are preloaded for a stage and that the plot start-up command runs once.
 * CutsceneManager reaches its assets through two static delegates; the constructor swaps the
 * cutscene loader for one that records each key, each preload test supplies its own trigger group,
 * and Dispose puts both delegates back. PreLoadCutscene then reads the triggers in the group and
 * adds its work to the LoadStageAsync it is given.
 */
using Vexa.Client.Cutscene;
using Vexa.Client.Data;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Tests.World;

public sealed class CutscenePreloadTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this and the next field hold the
    /// delegates as they were before the swap.
    /// </summary>
    private readonly Func<string, SceneObject?> _group = CutsceneManager.LoadTriggerGroup;
    private readonly Func<string, ALoadOperation> _cutscene = CutsceneManager.LoadCutscene;
    private readonly List<string> _requested = new();

    public CutscenePreloadTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        // Must come before the template is instantiated, since the JSON names its component only
        // by the type text "CutsceneTrigger".
        WorldComponents.Register();
        CutsceneManager.LoadCutscene = key =>
        {
            _requested.Add(key);
            return new SpyStep(key, 1);
        };
    }

    public void Dispose()
    {
        CutsceneManager.LoadTriggerGroup = _group;
        CutsceneManager.LoadCutscene = _cutscene;
        _log.Dispose();
        EngineHost.Reset();
    }

    [Fact]
    public void Active_untriggered_cutscenes_load_in_ascending_number_as_one_weighted_step()
    {
        // 30 stands before 10 so that sorting is visible; 20 is already triggered and 5 is on an
        // inactive object, so both must be left out.
        const string group = """
            {
              "objects": [
                {
                  "id": 1, "name": "Triggers",
                  "children": [
                    { "id": 2, "name": "T30", "components": [ { "type": "CutsceneTrigger", "fields": { "cutsceneId": 30 } } ] },
                    { "id": 3, "name": "T10", "components": [ { "type": "CutsceneTrigger", "fields": { "cutsceneId": 10 } } ] },
                    { "id": 4, "name": "Done", "components": [ { "type": "CutsceneTrigger", "fields": { "cutsceneId": 20, "triggered": true } } ] },
                    { "id": 5, "name": "Off", "active": false, "components": [ { "type": "CutsceneTrigger", "fields": { "cutsceneId": 5 } } ] }
                  ]
                }
              ]
            }
            """;
        var template = EngineObject.Instantiate(ObjectTemplate.FromJson("Triggers", group));
        CutsceneManager.LoadTriggerGroup = _ => template;
        var loader = new LoadStageAsync();

        CutsceneManager.PreLoadCutscene("Prefab/Cutscene/Triggers_1.prefab", loader);

        Assert.Equal(["Prefab/Cutscene/10.prefab", "Prefab/Cutscene/30.prefab"], _requested);
        // Two cutscenes were requested, yet the loader holds one step: they are grouped, and the
        // group weighs 10 as a whole.
        Assert.Equal(1, loader.Count);
        Assert.Equal(10, loader.Weight);
        // The group has to outlive the scene change that follows a preload, so it is marked
        // persistent.
        Assert.True(CutsceneManager.TriggerGroup!.IsPersistent);
    }

    [Fact]
    public void A_missing_trigger_group_is_logged_and_adds_nothing()
    {
        CutsceneManager.LoadTriggerGroup = _ => null;
        var loader = new LoadStageAsync();
        CutsceneManager.PreLoadCutscene("Prefab/Cutscene/None.prefab", loader);
        Assert.Equal(0, loader.Count);
        Assert.True(_log.Has(LogLevel.Error, "Cutscene trigger group \"Prefab/Cutscene/None.prefab\" was not found"));
    }

    [Fact]
    public void The_start_up_command_is_sent_once()
    {
        var facade = PlotFacade.Instance;
        // The count is static because the facade is handed a type and not an instance, so it must
        // be zeroed before use.
        StartUpCounter.Runs = 0;
        facade.RegisterCommand(PlotFacade.StartUpCommand, typeof(StartUpCounter));
        facade.StartUpPlot();
        facade.StartUpPlot();
        Assert.Equal(1, StartUpCounter.Runs);

        // Destroy drops the singleton, so the next read of Instance builds a new facade without
        // this registration.
        facade.Destroy();
        Assert.NotSame(facade, PlotFacade.Instance);
    }

    public sealed class StartUpCounter : Vexa.Client.Core.ICommand
    {
        public static int Runs { get; set; }

        public void Execute(Vexa.Client.Core.IMessage message) => Runs++;
    }
}
