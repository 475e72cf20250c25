/*
 * Exposes the cutscene, its manager and its triggers to Lua scripts through explicit lists of
 * member names. Install does the process-wide part: it allow-lists the timeline components and
 * hands Register to LuaBinder's registration list. Register does the per-state part, binding three
 * classes and four enumerations into the one LuaState it is given. The arrays at the end decide
 * which members are bound, so exposing another member means adding it there.
 */
using Vexa.Client.Core;
using Vexa.Lua;

namespace Vexa.Client.Cutscene;

/// <summary>The timeline classes the scripts see.</summary>
public static class TimelineBindings
{
    /// <summary>
    /// Set by the first Install and never reset, so the registrations stay in place for the life of
    /// the process.
    /// </summary>
    private static bool _installed;

    /// <summary>Allows the timeline components in stored trees and adds the script registrations; once per process.</summary>
    public static void Install()
    {
        // Stands before the guard, so the component registration runs again on every call; only
        // the steps below it happen once.
        TimelineRuntimeHelper.RegisterComponents();
        if (_installed)
        {
            return;
        }

        _installed = true;
        // The list is shared and static: without the guard, a second Install would add Register to
        // it again.
        LuaBinder.Registrations.Add(Register);
        LuaDelegates.Register<CutsceneHandler>();
    }

    /// <summary>Registers the cutscene class and its state enumeration in a script state.</summary>
    public static void Register(LuaState lua)
    {
        LuaBinder.BindListed(lua, typeof(Cutscene), LuaBinder.SystemModule + ".Cutscene", CutsceneMembers);
        lua.RegisterEnum<Cutscene.CutsceneState>();
        lua.RegisterEnum<TriggerType>(LuaBinder.SystemModule + ".TriggerType");
        lua.RegisterEnum<TriggerMode>(LuaBinder.SystemModule + ".TriggerMode");
        lua.RegisterEnum<StartMethod>(LuaBinder.SystemModule + ".StartMethod");

        // The start-up and world registrations add their members to the same class table.
        LuaBinder.BindListed(lua, typeof(CutsceneManager), LuaBinder.FrameworkModule + ".CutsceneManager", ManagerMembers);
        LuaBinder.BindListed(lua, typeof(CutsceneTrigger), LuaBinder.SystemModule + ".CutsceneTrigger", TriggerMembers);
    }

    /// <summary>
    /// nameof ties each entry to a real member, so a rename still compiles but changes the string
    /// passed to the binder, and scripts using the old name must follow.
    /// </summary>
    private static readonly string[] ManagerMembers =
    [
        nameof(CutsceneManager.PreLoadCutscene), nameof(CutsceneManager.OnCutsceneLoaded), nameof(CutsceneManager.IsOnStartTrigger),
        nameof(CutsceneManager.Trigger), nameof(CutsceneManager.OnTrigger), nameof(CutsceneManager.OnPlotCutsceneState),
        nameof(CutsceneManager.OnNormalState), nameof(CutsceneManager.SetSceneShadow), nameof(CutsceneManager.AddTriggerLog),
        nameof(CutsceneManager.IsTrigged), nameof(CutsceneManager.IsPlotPlaying), nameof(CutsceneManager.MainCameraFade),
        nameof(CutsceneManager.ClearAll), nameof(CutsceneManager.canShowShadow), nameof(CutsceneManager.isSceneFog),
        nameof(CutsceneManager.CurPlotCutscene),
    ];

    /// <summary>
    /// The first three entries are members of the trigger class that share their names with the
    /// enumerations Register publishes separately.
    /// </summary>
    private static readonly string[] TriggerMembers =
    [
        nameof(CutsceneTrigger.TriggerType), nameof(CutsceneTrigger.TriggerMode), nameof(CutsceneTrigger.StartMethod),
        nameof(CutsceneTrigger.CutName), nameof(CutsceneTrigger.Delay),
    ];

    private static readonly string[] CutsceneMembers =
    [
        nameof(Cutscene.Optimize), nameof(Cutscene.Play), nameof(Cutscene.Pause), nameof(Cutscene.Skip), nameof(Cutscene.Stop),
        nameof(Cutscene.UpdateCutscene), nameof(Cutscene.PreviewPlay), nameof(Cutscene.ScrubToTime), nameof(Cutscene.SetRunningTime),
        nameof(Cutscene.EnterPreviewMode), nameof(Cutscene.ExitPreviewMode), nameof(Cutscene.Clear), nameof(Cutscene.Refresh),
        nameof(Cutscene.GetTrackGroups), nameof(Cutscene.recache), nameof(Cutscene.IsDebug), nameof(Cutscene.Duration),
        nameof(Cutscene.PlayOnStart), nameof(Cutscene.State), nameof(Cutscene.RunningTime), nameof(Cutscene.TrackGroups),
        nameof(Cutscene.GlobalTrackGroup), nameof(Cutscene.CanOptimize), nameof(Cutscene.IsSkippable), nameof(Cutscene.IsLooping),
        nameof(Cutscene.CutsceneStarted), nameof(Cutscene.CutsceneFinished), nameof(Cutscene.CutscenePaused),
    ];
}
