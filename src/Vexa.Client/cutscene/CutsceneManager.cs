using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>
/// The cutscene manager, one plain instance per process (<see cref="ASingleton{T}.Instance"/>). So far it
/// serves the stage loading: preloading a stage's cutscenes into its loader.
/// </summary>
public sealed class CutsceneManager : ASingleton<CutsceneManager>
{
    /// <summary>The one instance, made on first use.</summary>
    public static new CutsceneManager Instance => ASingleton<CutsceneManager>.GetInstance();

    public static new CutsceneManager GetInstance() => ASingleton<CutsceneManager>.GetInstance();

    /// <summary>The weight of one cutscene's template load in the stage loader.</summary>
    public const int CutsceneWeight = 5;

    /// <summary>Whether the current scene renders fog.</summary>
    public static bool isSceneFog { get; set; }

    /// <summary>Whether a cutscene plays (taps on the scene are ignored meanwhile).</summary>
    public static bool IsPlotPlaying { get; set; }

    /// <summary>Stops the main role's route, its auto fight and its walk before a cutscene takes over.</summary>
    public static void setMainRoleMoveStop()
    {
        Vexa.Client.Movement.WorldPathfinding.Instance.StopWorldPathfinding();
        Vexa.Client.Core.Util.CallMethod("HEROSKILLMGR", "SetGuaJi", false);
        Vexa.Client.Entities.RoleManager.Instance?.mainRole?.move?.StopPath();
    }

    /// <summary>The trigger group of the current stage, kept across scene loads.</summary>
    public static SceneObject? TriggerGroup { get; private set; }

    /// <summary>Makes the stage's trigger group from its template; replaceable so the group can come from elsewhere.</summary>
    internal static Func<string, SceneObject?> LoadTriggerGroup { get; set; } = ResourceManager.LoadPrefabBundle;

    /// <summary>Templates of the cutscenes; replaceable alongside <see cref="LoadTriggerGroup"/>.</summary>
    internal static Func<string, ALoadOperation> LoadCutscene { get; set; } = key => ResourceManager.LoadBundleAsync(key, ".prefab");

    /// <summary>
    /// Instantiates the stage's trigger group and adds one sequential step to the loader with a template load
    /// (weight 5) per active, not yet triggered cutscene, in ascending number; a missing group is logged.
    /// </summary>
    public static void PreLoadCutscene(string triggerGroupPath, LoadStageAsync loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var template = LoadTriggerGroup(triggerGroupPath);
        if (template is null)
        {
            Log.Error($"Cutscene trigger group \"{triggerGroupPath}\" was not found; no cutscene is preloaded.");
            return;
        }

        if (EngineObject.IsAlive(TriggerGroup))
        {
            EngineObject.Destroy(TriggerGroup);
        }

        var group = EngineObject.Instantiate(template);
        SceneObject.MakePersistent(group);
        TriggerGroup = group;
        var numbers = new SortedSet<int>();
        foreach (var trigger in group.GetComponentsInChildren<CutsceneTrigger>())
        {
            if (trigger.IsActiveAndEnabled && !trigger.triggered)
            {
                numbers.Add(trigger.cutsceneId);
            }
        }

        var step = new AsyncContain();
        foreach (var number in numbers)
        {
            step.AddLoader(LoadCutscene("Prefab/Cutscene/" + number + ".prefab"), CutsceneWeight);
        }

        if (step.Weight > 0)
        {
            loader.AddLoader(step, step.Weight);
        }
    }

    /// <summary>Destroys the stage's trigger group, then forgets this instance.</summary>
    public override void OnDestroy()
    {
        if (EngineObject.IsAlive(TriggerGroup))
        {
            EngineObject.Destroy(TriggerGroup);
        }

        TriggerGroup = null;
        base.OnDestroy();
    }
}
