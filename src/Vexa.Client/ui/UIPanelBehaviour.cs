using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.UI;

/// <summary>
/// The panel component used until the script host supplies its own: forwards the panel's life to the
/// script table named like its object ("Awake", "Start", "OnInit", "OnClose", "OnDestroy") and plays the
/// panel-open and panel-close sounds.
/// </summary>
public sealed class UIPanelBehaviour : Behaviour, IPanelBehaviour
{
    private string _table = string.Empty;

    /// <summary>Set while a loading screen is up; closing panels then stays silent.</summary>
    public static bool InPreloading { get; set; }

    public void OnInit(bool isNew)
    {
        if (!IgnoreSounds)
        {
            UIServices.PlayUISound("panel-open");
        }

        UIScripts.Call(_table, "OnInit", isNew);
    }

    public void OnClose()
    {
        if (!IgnoreSounds && !InPreloading && !EngineHost.Current.QuitRequested)
        {
            UIServices.PlayUISound("panel-close");
        }

        UIScripts.Call(_table, "OnClose");
        UIScripts.Call("ModelRTMgr", "CleanModelRTByPanelName", SceneObject.Name);
    }

    private bool IgnoreSounds =>
        !UIServices.HasSoundPlayer() || SceneObject.Name is "LoginPanel" or "NetConnecting" || SceneObject.CompareTag("MainUI");

    protected override void Awake()
    {
        _table = SceneObject.Name;
        UIScripts.Call(_table, "Awake", SceneObject);
    }

    protected override void Start() => UIScripts.Call(_table, "Start");

    protected override void OnDestroy()
    {
        if (EngineHost.Current.QuitRequested)
        {
            return;
        }

        UIScripts.Call("LuaUIHelper", "unbind", _table);
        UIScripts.Call(_table, "OnDestroy", SceneObject);
    }
}
