using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// Ties a panel object to the script table whose global name is the object's name: forwards the panel's
/// life events, plays its open and close sounds, and relays control events to the extension handlers.
/// </summary>
public partial class LuaBehaviour : View
{
    /// <summary>Tag of the main interface, whose panels make no open or close sound.</summary>
    public const string MainUITag = "MainUI";

    private static readonly List<UiExtendEventDeal> _extendEventDeals = new();

    /// <summary>An extension handler: sees the object and the event name of every relayed control event.</summary>
    public delegate void UiExtendEventDeal(SceneObject go, string eventName);

    /// <summary>Panels that never play the open or close sound.</summary>
    public List<string> ignoreNames { get; } = ["LoginPanel", "NetConnecting"];

    /// <summary>Set when the application quits; from then on panels call no script.</summary>
    public static bool isQuit { get; set; }

    /// <summary>The extension handlers, in registration order.</summary>
    public static IReadOnlyList<UiExtendEventDeal> extendEventDeals => _extendEventDeals;

    private static readonly HostLocal<Action<SoundManager, string>?> UISoundPlayerForHost = new(static () => DefaultUISoundPlayer);

    /// <summary>Plays a UI sound through the sound manager (tests listen here).</summary>
    public static Action<SoundManager, string>? UISoundPlayer
    {
        get => UISoundPlayerForHost.Value;
        set => UISoundPlayerForHost.Value = value;
    }

    /// <summary>The sound manager's UI-sound call.</summary>
    public static void DefaultUISoundPlayer(SoundManager sounds, string name) => sounds.PlayUISound(name);

    /// <summary>Whether a stage preload is running (no close sound then): the transit loading screen's flag.</summary>
    public static bool InPreloading => Vexa.Client.World.PreLoadingScene.inPreloading;

    private string PanelName => SceneObject.Name;

    protected override void Awake() => Util.CallMethod(PanelName, "Awake", SceneObject);

    protected override void Start() => Util.CallMethod(PanelName, "Start");

    /// <summary>Called by the panel manager each time it shows the panel; <paramref name="isNew"/> when just loaded.</summary>
    public void OnInit(bool isNew)
    {
        if (!IgnoreSoundEffect())
        {
            PlaySound("panel-open");
        }

        Util.CallMethod(PanelName, "OnInit", isNew);
    }

    /// <summary>Called by the panel manager when it closes the panel or clears its lists.</summary>
    public void OnClose()
    {
        if (!IgnoreSoundEffect() && !InPreloading && !isQuit)
        {
            PlaySound("panel-close");
        }

        Util.CallMethod(PanelName, "OnClose");
        Util.CallMethod("ModelRTMgr", "CleanModelRTByPanelName", PanelName);
    }

    public void OnChangeSceneHide() => Util.CallMethod(PanelName, "OnChangeSceneHide");

    public void OnClick() => Util.CallMethod(PanelName, "OnClick");

    public void OnClickEvent(SceneObject go) => Util.CallMethod(PanelName, "OnClick", go);

    /// <summary>Whether this panel plays no open or close sound.</summary>
    public bool IgnoreSoundEffect() =>
        LuaHelper.GetSoundManager() is null || ignoreNames.Contains(PanelName) || SceneObject.CompareTag(MainUITag);

    protected override void OnApplicationQuit() => isQuit = true;

    // Straight to the state, not by name: a missing table or function is this step's error.
    protected override void OnDestroy()
    {
        if (isQuit)
        {
            return;
        }

        var lua = LuaManager?.mainLua ?? throw new InvalidOperationException("no Lua state for panel " + PanelName);
        using var table = lua.GetTable(PanelName) ?? throw new InvalidOperationException($"Lua table {PanelName} not exists");
        var unbind = lua.GetFunction("LuaUIHelper.unbind", logMiss: true)
            ?? throw new InvalidOperationException("Lua function LuaUIHelper.unbind not exists");
        unbind.Call(table);
        using var onDestroy = table.GetFunction("OnDestroy") ?? throw new InvalidOperationException($"Lua function {PanelName}.OnDestroy not exists");
        onDestroy.Call(SceneObject);
    }

    /// <summary>Adds an extension handler unless an equal one is listed.</summary>
    public static void AddExtendEvent(UiExtendEventDeal? deal)
    {
        if (deal is not null && !_extendEventDeals.Contains(deal))
        {
            _extendEventDeals.Add(deal);
        }
    }

    /// <summary>Removes the first equal handler.</summary>
    public static void RemoveExtendEvent(UiExtendEventDeal? deal)
    {
        if (deal is not null)
        {
            _extendEventDeals.Remove(deal);
        }
    }

    public static void ClearExtendEvent() => _extendEventDeals.Clear();

    /// <summary>Calls every listed handler in order; handlers added during the pass run in it as far as the list reaches.</summary>
    public static void ExtendEventDeal(SceneObject go, string eventName)
    {
        for (var i = 0; i < _extendEventDeals.Count; i++)
        {
            _extendEventDeals[i](go, eventName);
        }
    }

    private void PlaySound(string name)
    {
        if (LuaHelper.GetSoundManager() is { } sounds)
        {
            UISoundPlayer?.Invoke(sounds, name);
        }
    }
}
