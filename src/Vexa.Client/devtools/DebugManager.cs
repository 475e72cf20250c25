using Vexa.Client.Core;
using Vexa.Client.Entities;
using Vexa.Client.Net;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Gui;
using Vexa.Engine.Rendering;

namespace Vexa.Client.DevTools;

/// <summary>
/// The developer overlay and developer mode, switched by the scripts: buttons that hide other entities'
/// models and the HP-bar canvas, the server message rate, and in developer mode a "GM Command" button that
/// opens the scripts' GM panel. Placed on a scene object by the scene and kept across scene loads.
/// </summary>
public sealed class DebugManager : Behaviour
{
    public const string DevelopModeText = "개발자 모드 진입";

    private static DebugManager? _instance;

    /// <summary>Overlay shown.</summary>
    public bool open;

    public bool showModel = true;

    public bool showBlood = true;

    private NetworkManager? netMgr;

    static DebugManager()
    {
        EngineHost.Created += _ => _instance = null;
    }

    public static DebugManager? Instance => _instance is not null && _instance.IsAlive() ? _instance : null;

    private static readonly HostLocal<Action<bool>> EntityVisibilityForHost = new(static () => ShowHideSceneEntities);

    /// <summary>Shows or hides the entities; the registry's scene entities but the main role unless replaced (tests).</summary>
    public static Action<bool> EntityVisibility
    {
        get => EntityVisibilityForHost.Value;
        set => EntityVisibilityForHost.Value = value;
    }

    public bool developMode { get; private set; }

    public void ShowHideDebugInfo(bool show) => open = show;

    /// <summary>Shows the log console's window (switching the console on), or hides it.</summary>
    public void ShowHideLogConsole(bool show)
    {
        if (DebugConsole.Instance is not { } console)
        {
            return;
        }

        if (show)
        {
            console.Enabled = true;
        }

        DebugConsole.IsOpen = show;
    }

    /// <summary>Enters developer mode when the settings allow it (a downloaded script alone cannot).</summary>
    public void SetDevelopMode()
    {
        if (developMode)
        {
            return;
        }

        if (User_Config.developer != 1)
        {
            Log.Warning("Developer mode refused: config.txt does not set [othersettings] developer=1");
            return;
        }

        MessageBox.Show(DevelopModeText, static _ => { }, MessageBoxButtons.OK);
        developMode = true;
        ShowHideLogConsole(true);
    }

    public void ExitDevelopMode() => developMode = false;

    public void ShowHideEntity(bool show) => EntityVisibility(show);

    private static void ShowHideSceneEntities(bool show)
    {
        // The list is copied: hiding an entity may touch the registry.
        foreach (var entity in RoleManager.sceneEntities.Values.ToList())
        {
            if (entity.IsAlive() && entity.entityType != EntityBase.EntityType.EntityType_Self)
            {
                entity.ShowHideEntity(show);
            }
        }
    }

    protected override void Awake()
    {
        _instance = this;
        SceneObject.MakePersistent(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void OnGUI()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        var half = w / 2;
        if (open)
        {
            DrawOverlay(half);
        }

        if (developMode && Gui.Button(new Rect(5f, h - 40f, 120f, 40f), "GM Command"))
        {
            PressGmCommand();
        }
    }

    private void DrawOverlay(int half)
    {
        if (Gui.Button(new Rect(half - 200f, 80f, 180f, 50f), showModel ? "모형 숨기기" : "모형 보여주기"))
        {
            showModel = !showModel;
            ShowHideEntity(showModel);
        }

        if (Gui.Button(new Rect(half, 80f, 180f, 50f), showBlood ? "HP 게이지 숨기기" : "HP 게이지 보여주기"))
        {
            showBlood = !showBlood;
            if (PanelManager.Instance?.staticCanvas is { } canvas && canvas.IsAlive())
            {
                canvas.SceneObject.SetActive(showBlood);
            }
        }

        if (netMgr is null || !netMgr.IsAlive())
        {
            netMgr = AppFacade.Instance.GetManager<NetworkManager>();
        }

        if (netMgr is null)
        {
            return;
        }

        Gui.Button(new Rect(half - 200f, 135f, 180f, 30f), string.Format(System.Globalization.CultureInfo.InvariantCulture, "협의 처리량: {0}/s", netMgr.lastMessageCount));
        if (Gui.Button(new Rect(half, 135f, 180f, 30f), "Debug정보 닫기"))
        {
            open = false;
        }
    }

    private static void PressGmCommand()
    {
        if (PanelManager.Instance?.ExistingUICamera is { } camera && !camera.SceneObject.ActiveSelf)
        {
            camera.SceneObject.SetActive(true);
            return;
        }

        Util.CallMethod("TestUiPanel", "show");
    }
}
