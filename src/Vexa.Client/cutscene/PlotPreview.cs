using System.Collections;
using Vexa.Client.Core;
using Vexa.Client.Net;
using Vexa.Client.UI;
using Vexa.Client.Utilities;
using Vexa.Client.World;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Cutscene;

/// <summary>Brings up the reduced framework a cutscene preview needs: no game manager and no back key.</summary>
public class PlotStartUpCommand : ControllerCommand
{
    /// <summary>The script host it added.</summary>
    public LuaManager? luaMgr;

    public override void Execute(IMessage message)
    {
        var facade = PlotFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        luaMgr = facade.AddManager<LuaManager>();
        facade.AddManager<SoundManager>();
        facade.AddManager<TimerManager>();
        facade.AddManager<NetworkManager>();
        facade.AddManager<ThreadManager>();
        facade.AddManager<SceneStageManager>();
        var lua = luaMgr;

        // A preview opened on a data folder that was never patched has no scripts to run.
        var scripts = Util.DataPath + "lua/";
        if (!File.Exists(scripts + "md5.txt"))
        {
            Log.Info("Cutscene preview: no script bundles in " + scripts + "; the preview runs without scripts");
            return;
        }

        lua.InitStart(() =>
        {
            lua.DoFile("Logic/Network");
            lua.DoFile("Common/define");
            lua.DoFile("Logic/Game");
        });
    }
}

/// <summary>
/// The root of a cutscene preview scene: starts the reduced framework, fades the main view in and plays one
/// cutscene in plot-state camera settings. It removes itself at once inside the real game.
/// </summary>
public class PlotStartUpView : View
{
    public bool isListener;

    /// <summary>The cutscene to play: its object in the scene when one has the template's name, else a new instance.</summary>
    public ObjectTemplate? resCutscene;

    /// <summary>Seconds to wait before the fade.</summary>
    public float Delay;

    [NotSerialized]
    public int mainCullingMask;

    private bool _refused;

    protected override void Awake()
    {
        if (SceneObject.Find("GameManager") is { } game && game.IsAlive())
        {
            Log.Error("<<环境冲突>>正式运行环境中需要删除或关闭PlotRuntimeRoot模拟！！");
            _refused = true;
            DestroyImmediate(SceneObject);
            return;
        }

        _ = PlotFacade.Instance;
    }

    protected override void Start()
    {
        if (_refused)
        {
            return;
        }

        using (zstring.Block())
        {
        }

        PlotFacade.Instance.StartUpPlot();
        if (resCutscene is not null)
        {
            StartRoutine(Preview());
        }
    }

    protected override void OnApplicationQuit() => PlotFacade.Instance.Destroy();

    private IEnumerator Preview()
    {
        if (Delay > 0f)
        {
            yield return new WaitForSeconds(Delay);
        }

        if (Camera.Main is not { } main)
        {
            PlayCutscene();
            yield break;
        }

        var fade = main.SceneObject.AddComponent<CameraFadeEffect>();
        fade.Fade(0f, 1f, 0.85f);
        fade.OnFinish += PlayCutscene;
    }

    private void PlayCutscene()
    {
        if (resCutscene is null)
        {
            return;
        }

        var existing = SceneObject.Find(resCutscene.Name);
        var root = existing ?? EngineObject.Instantiate(resCutscene);
        root.Name = resCutscene.Name;
        root.SetActive(true);
        if (root.GetComponent<Cutscene>() is not { } cutscene)
        {
            return;
        }

        var main = Camera.Main;
        if (main is not null)
        {
            mainCullingMask = main.CullingMask;
            main.CullingMask = 0;
        }

        CutsceneManager.PlotShadows();
        cutscene.Optimize();
        cutscene.Play();
        PlotCamera? first = null;
        foreach (var plot in cutscene.SceneObject.GetComponentsInChildren<PlotCamera>(includeInactive: true))
        {
            if (plot.IsMainPlotCamera && first is null)
            {
                first = plot;
                plot.FadeTime = 1f;
            }
            else
            {
                plot.SceneObject.SetActive(false);
            }
        }

        PanelManager.Instance?.SetUILayerState(EPanelType.PlotUI);
        cutscene.CutsceneStarted += (_, _) =>
        {
            if (main is not null && main.IsAlive() && main.SceneObject.GetComponent<CameraFadeEffect>() is { } effect)
            {
                Destroy(effect);
            }
        };
        cutscene.CutsceneFinished += (_, _) =>
        {
            PanelManager.Instance?.ClearPlotPanel();
            if (main is not null && main.IsAlive())
            {
                main.CullingMask = mainCullingMask;
            }

            cutscene.SceneObject.SetActive(false);
        };
    }
}

/// <summary>A typed event: its type and the callback that takes the event's pairs.</summary>
public sealed class CustomEvent(int eventType, Action<List<KeyValuePair<string, object?>>> callBack)
{
    public int eventType = eventType;
    public Action<List<KeyValuePair<string, object?>>> callBack = callBack;
}

/// <summary>The event types of the bus.</summary>
public static class CustomEventType
{
    public const int HERO_ATTR_CHANGED = 1;
}

/// <summary>A small typed event bus: listeners by event type, called in registration order.</summary>
public class CustomEventManager : Singleton<CustomEventManager>
{
    public readonly Dictionary<int, List<CustomEvent>> eventTable = new();

    public void AddEventListener(CustomEvent? e)
    {
        if (e is null)
        {
            return;
        }

        if (!eventTable.TryGetValue(e.eventType, out var list))
        {
            eventTable[e.eventType] = list = new List<CustomEvent>();
        }

        list.Add(e);
    }

    /// <summary>
    /// Calls each listener present when the dispatch starts once, in registration order; one added meanwhile
    /// waits for the next dispatch, and one that removes itself does not make the next one miss this dispatch.
    /// </summary>
    public void DispatchCustomEvent(int type, List<KeyValuePair<string, object?>> pairs)
    {
        if (!eventTable.TryGetValue(type, out var list) || list.Count == 0)
        {
            return;
        }

        foreach (var listener in list.ToArray())
        {
            listener.callBack(pairs);
        }
    }

    public void RemvoeCustomEventListener(CustomEvent? e)
    {
        if (e is not null && eventTable.TryGetValue(e.eventType, out var list))
        {
            list.Remove(e);
        }
    }

    public void DeleteEventListenerByType(int type) => eventTable.Remove(type);

    public void ClearEventListener() => eventTable.Clear();
}
