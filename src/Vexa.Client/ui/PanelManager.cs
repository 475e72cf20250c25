using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>
/// Opens, caches, raises, masks and closes the script-driven panels on the one UI camera. Open requests
/// queue and at most one opens per frame; hidden panels stay in a least-frequently-used cache of 5.
/// </summary>
public sealed partial class PanelManager : Singleton<PanelManager>
{
    public const int OFFSET_ORDER = 10;
    public const int CacheCapacity = 5;
    public const string MainUITag = "MainUI";
    public const string TweenChildName = "UITween";

    private readonly Queue<OpenData> _openUIQueue = new();
    private ObjectPoolManager? _poolManager;

    /// <summary>Every opened panel that is not a main-interface panel, shown or hidden.</summary>
    public LFUCache<string, PanelData> uiList { get; } = new(CacheCapacity);

    /// <summary>The main-interface panels in the order loaded.</summary>
    public List<PanelData> mainUiList { get; } = new();

    /// <summary>The shown normal panels in the order last opened; the last is the top panel.</summary>
    public List<string> uiShowList { get; } = new();

    /// <summary>Names never put in <see cref="uiShowList"/>.</summary>
    public List<string> unAddToShowList { get; } = new() { "TokenBar", "LoginPanel", "CreateRolePanel", string.Empty };

    /// <summary>Open requests not yet handled, oldest first.</summary>
    public Queue<OpenData> openUIQueue
    {
        get => _openUIQueue;
        set
        {
            _openUIQueue.Clear();
            foreach (var item in value)
            {
                _openUIQueue.Enqueue(item);
            }
        }
    }

    /// <summary>An open is in progress; no further queued panel opens meanwhile.</summary>
    public bool isLoading { get; set; }

    // The panel whose slide-in finish the open queue waits for.
    private PanelData? _awaitingOpen;

    /// <summary>1 while a full panel covers the main interface.</summary>
    public int isShowFullUI { get; set; }

    public static PanelManager GetSingleton() =>
        Instance ?? throw new InvalidOperationException("The panel manager is gone (application quitting).");

    /// <summary>Queues an open request; the per-frame step opens it.</summary>
    public void CreatePanel(string path, int weight, WindowsType windowsType, Action<SceneObject>? func = null,
        bool needMask = false, Action<SceneObject>? maskClickEvent = null) =>
        _openUIQueue.Enqueue(new OpenData
        {
            path = path ?? string.Empty,
            weight = weight,
            windowsType = windowsType,
            func = func,
            needMask = needMask,
            maskClickEvent = maskClickEvent,
        });

    /// <summary>Opens the oldest queued panel unless the queue is empty or an open is in progress.</summary>
    public void UpdateOpenUI()
    {
        // An open that waits for its slide-in is released when the panel or its tween went away meanwhile
        // (a scene load, a close): its finish would never come and every later open would wait for ever.
        if (isLoading && _awaitingOpen is { } waiting
            && (!IsAlive(waiting.PanelObject) || !IsAlive(waiting.uiTweenPosition) || !waiting.uiTweenPosition!.isPlaying))
        {
            _awaitingOpen = null;
            isLoading = false;
        }

        if (_openUIQueue.Count == 0 || isLoading)
        {
            return;
        }

        isLoading = true;
        try
        {
            OpenNext(_openUIQueue.Dequeue());
        }
        catch
        {
            // A script error must not leave the queue stuck behind a busy flag for ever.
            isLoading = false;
            throw;
        }
    }

    /// <summary>The panel name of a template path: its file name without extension.</summary>
    public static string PanelName(string path) => Path.GetFileNameWithoutExtension(path ?? string.Empty);

    protected override void Init()
    {
        _poolManager = ObjectPoolManager.Instance;
        _poolManager?.CreatePool<PanelData>(null, OnReleasePanelData);
        _curDepth = 1;
        _curShowPanel = string.Empty;
        uiList.SetDestroyStrategy(new PanelDestoryStrategy(_poolManager));
    }

    protected override void Update() => UpdateOpenUI();

    private void OpenNext(OpenData request)
    {
        var name = PanelName(request.path);
        var full = request.windowsType == WindowsType.full;
        if (full && mainUiList.Count > 0)
        {
            ClosePanelByType(WindowsType.commonTip, string.Empty);
            ClosePanelByType(WindowsType.full, name);
        }

        if (mainUiList.Count > 0 && full && GetShowUICount() == 0)
        {
            if (!name.Contains("CameraCapturePanel", StringComparison.Ordinal))
            {
                UIServices.MainCameraBlur(true);
            }

            UIScripts.Call("MainCtrl", "OnPlayTween", false);
            isShowFullUI = 1;
        }

        var cached = uiList.ContainsKey(name) ? uiList[name] : null;
        if (cached?.PanelObject is not null)
        {
            if (!cached.isMainUi)
            {
                uiShowList.Remove(name);
                if (!unAddToShowList.Contains(name))
                {
                    uiShowList.Add(name);
                }
            }

            SetPanelDataState(false, cached, request.func, request.needMask, request.maskClickEvent);
        }
        else
        {
            LoadPanel(request.path, request.weight, name, request.func, request.needMask, request.maskClickEvent, request.windowsType);
        }

        UIScripts.Call("MainCtrl", "OpenWindow", name, request.windowsType);
    }

    private void LoadPanel(string path, int weight, string name, Action<SceneObject>? func, bool needMask,
        Action<SceneObject>? maskClickEvent, WindowsType windowsType)
    {
        var template = UIServices.LoadPrefab(path);
        if (template is null)
        {
            Log.Error(string.Format("Panel load error: no panel founded! {0}, {1}", path, name));

            // Nothing will ever finish this open, so the next request may go ahead.
            isLoading = false;
            return;
        }

        var obj = Instantiate(template);
        var isMain = obj.CompareTag(MainUITag);
        obj.Name = name;
        obj.SetActive(true);
        obj.Transform.SetParent(isMain ? MainUIRoot.Transform : FindParent().Transform, worldPositionStays: false);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
        var behaviour = UIServices.PanelBehaviour(obj);

        var data = TakeRecord();
        data.canvas = obj.GetComponent<Canvas>();
        if (data.canvas is { } canvas)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = uiCamera;
            canvas.PlaneDistance = DEFAULT_DISTANCE;
        }

        data.isMainUi = isMain;
        data.Raycaster = obj.GetComponentsInChildren<GraphicRaycaster>().Where(r => r.IsActiveAndEnabled).ToArray();
        data.uiTweenFade = null;
        data.uiTweenPosition = null;
        if (windowsType is WindowsType.full or WindowsType.commonTip && FindTweenChild(obj) is { } tweenChild)
        {
            data.uiTweenFade = tweenChild.GetComponent<UITweenFade>();
            data.uiTweenPosition = tweenChild.GetComponent<UITweenPosition>();
            if (data.HasBothTweens)
            {
                var record = data;
                data.uiTweenPosition!.from = new Vector3(0f, -30f, 0f);
                data.uiTweenPosition.onFinished = () => OpenFinished(record);
                data.uiTweenFade!.onReverseFinished = () => CloseFinished(record);
            }
        }

        data.Name = name;
        data.Weight = weight;
        data.PanelObject = obj;
        data.behaviour = behaviour;
        data.windowsType = windowsType;
        if (isMain)
        {
            if (!mainUiList.Contains(data))
            {
                mainUiList.Add(data);
            }
        }
        else
        {
            if (uiList.ContainsKey(name))
            {
                uiList.Remove(name);
            }

            uiList.Add(name, data);
            uiShowList.Remove(name);
            if (!unAddToShowList.Contains(name))
            {
                uiShowList.Add(name);
            }
        }

        SetPanelDataState(true, data, func, needMask, maskClickEvent);
    }

    private void SetPanelDataState(bool isFristLoad, PanelData panelData, Action<SceneObject>? func, bool needMask,
        Action<SceneObject>? maskClickEvent)
    {
        panelData.ShowHide(true);
        var obj = panelData.PanelObject;
        if (func is not null && obj is not null)
        {
            func(obj);
        }

        if (obj is not null && !obj.CompareTag(MainUITag) && panelData.windowsType != WindowsType.missageTip)
        {
            RaisePanel(panelData);
        }

        panelData.behaviour?.OnInit(isFristLoad);
        if (needMask)
        {
            ShowHideMask(true, panelData, maskClickEvent);
        }

        UIIsLoading(panelData);
    }

    // The open-finished hook exists only for panels with both tweens, so only they keep the flag for it.
    private void UIIsLoading(PanelData panelData)
    {
        if (panelData.windowsType is WindowsType.full or WindowsType.commonTip && panelData.HasBothTweens)
        {
            _awaitingOpen = panelData;
            return;
        }

        isLoading = false;
    }

    private void OpenFinished(PanelData record)
    {
        _awaitingOpen = null;
        isLoading = false;
        record.AddOrder(_curDepth);
        record.SetCanvasAndRaycasters(true);
    }

    private static void CloseFinished(PanelData record)
    {
        record.ResetOrder();
        record.SetCanvasAndRaycasters(false);
    }

    private static SceneObject? FindTweenChild(SceneObject panel)
    {
        foreach (var child in panel.Transform.Children)
        {
            if (child.SceneObject.Name == TweenChildName)
            {
                return child.SceneObject;
            }
        }

        return null;
    }

    private PanelData TakeRecord()
    {
        try
        {
            return _poolManager?.Get<PanelData>() ?? new PanelData();
        }
        catch (InvalidOperationException)
        {
            return new PanelData();
        }
    }

    private static void OnReleasePanelData(PanelData data)
    {
        if (data.PanelObject is { } obj)
        {
            Destroy(obj);
        }

        data.Release();
    }

    /// <summary>Lets the cache dispose only panels that are hidden or gone; disposal returns the record to the pool.</summary>
    public sealed class PanelDestoryStrategy : CacheDestroy<string, PanelData>
    {
        private readonly ObjectPoolManager? _pools;

        public PanelDestoryStrategy(ObjectPoolManager? pools) => _pools = pools;

        public override bool CanDestroy(string key, PanelData value) => value.PanelObject is null || !value.activeSelf;

        public override void DestroyNode(string key, PanelData value)
        {
            if (_pools?.GetPool<PanelData>() is { } pool)
            {
                pool.Release(value);
            }
            else
            {
                OnReleasePanelData(value);
            }
        }
    }
}
