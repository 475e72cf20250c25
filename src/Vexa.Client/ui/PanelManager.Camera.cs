using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

public sealed partial class PanelManager
{
    public const float DEFAULT_DISTANCE = 10f;
    public const int DesignWidth = 1280;
    public const int DesignHeight = 720;

    private Camera? _uiCamera;
    private SceneObject? _mainUiRoot;
    private SceneObject? _uiRoot;
    private Transform? _notifyRoot;
    private SceneObject? _npcHTRoot;

    /// <summary>The current UI layer state.</summary>
    public EPanelType uiState { get; private set; }

    public EPanelType UiState => uiState;

    /// <summary>A canvas slot for other subsystems (the combat texts' overlay).</summary>
    public Canvas? staticCanvas { get; set; }

    /// <summary>The UI camera when one has been made; never makes one.</summary>
    public Camera? ExistingUICamera => IsAlive(_uiCamera) ? _uiCamera : null;

    /// <summary>The one UI camera, made on first use and kept across scene loads.</summary>
    public Camera uiCamera
    {
        get
        {
            if (!IsAlive(_uiCamera))
            {
                MakeUICamera();
            }

            return _uiCamera!;
        }
    }

    /// <summary>"UIMainRoot": the persistent root of main-interface panels and the canvas roots.</summary>
    public SceneObject MainUIRoot
    {
        get
        {
            if (!IsAlive(_mainUiRoot))
            {
                _mainUiRoot = new SceneObject("UIMainRoot") { Layer = (int)ELayer.UI };
                SceneObject.MakePersistent(_mainUiRoot);
            }

            return _mainUiRoot!;
        }
    }

    /// <summary>"NpcHeadTitleRoot": the canvas of the non-player title plates.</summary>
    public SceneObject NpcHeadTitleRoot
    {
        get
        {
            if (!IsAlive(_npcHTRoot))
            {
                _npcHTRoot = MakeCanvasRoot("NpcHeadTitleRoot", sortingOrder: 0).SceneObject;
            }

            return _npcHTRoot!;
        }
    }

    /// <summary>Switches the layers the UI camera draws and tells the scripts.</summary>
    public void SetUILayerState(EPanelType type)
    {
        if (!IsAlive(_uiCamera))
        {
            MakeUICamera();
        }

        string[] layers = type switch
        {
            EPanelType.NormalUI => new[] { "UI", "UIModel", "UIEffect", "TipsPenetrate", "GloableUI", "Photo" },
            EPanelType.PlotUI or EPanelType.TalkUI => new[] { "Plot", "GloableUI" },
            EPanelType.PhotoUI => new[] { "Photo" },
            _ => Array.Empty<string>(),
        };
        ApplyLayerState(type, layers);
    }

    /// <summary>The scene's "UIRoot", made at (1000, 1000, 1000) when the scene has none.</summary>
    public SceneObject FindParent()
    {
        if (SceneObject.Find("UIRoot") is { } found && found.IsAlive())
        {
            _uiRoot = found;
            return found;
        }

        _uiRoot = new SceneObject("UIRoot") { Layer = (int)ELayer.UI };
        _uiRoot.Transform.Position = new Vector3(1000f, 1000f, 1000f);
        return _uiRoot;
    }

    /// <summary>"NotifyRoot" under the main root: the notices' canvas, above every panel.</summary>
    public Transform GetNotifyTrans()
    {
        if (IsAlive(_notifyRoot))
        {
            return _notifyRoot!;
        }

        _notifyRoot = MainUIRoot.Transform.Find("NotifyRoot") ?? MakeCanvasRoot("NotifyRoot", sortingOrder: 20000);
        return _notifyRoot;
    }

    private void MakeUICamera()
    {
        var obj = new SceneObject("UICamera") { Tag = "GuiCamera" };
        obj.Transform.Position = Vector3.Zero;
        var camera = obj.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 0;
        camera.FieldOfView = 10f;
        _uiCamera = camera;
        ApplyLayerState(EPanelType.NormalUI, new[] { "UI", "UIModel", "UIEffect", "TipsPenetrate", "GloableUI", "Photo" });
        camera.Depth = 10f;
        if (Vexa.Client.Platform.ScreenResolution.Instance is { } fit)
        {
            Vexa.Client.Core.Util.AutoAdjustCameraRect(camera, fit.scaleWidth, fit.scaleHeight, fit.designWidth, fit.designHeight);
        }

        var bloom = obj.AddComponent<Vexa.Client.Cameras.MobileBloom>();
        bloom.BloomAmount = 0.15f;
        bloom.BlurAmount = 3f;
        bloom.FadeAmount = 0.3f;
        bloom.Enabled = false;

        SceneObject.MakePersistent(obj);
    }

    private void ApplyLayerState(EPanelType type, string[] layers)
    {
        _uiCamera!.CullingMask = LayerMask.GetMask(layers);
        uiState = type;
        UIScripts.Call("COMMONCTRL", "SetUILayerState", type);
    }

    /// <summary>A screen canvas under "UIMainRoot" drawn by the UI camera, scaled from the design size.</summary>
    internal Transform MakeCanvasRoot(string name, int sortingOrder)
    {
        var obj = new SceneObject(name, typeof(RectTransform)) { Layer = (int)ELayer.UI };
        obj.Transform.SetParent(MainUIRoot.Transform, worldPositionStays: false);
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCamera;
        canvas.SortingOrder = sortingOrder;
        canvas.PlaneDistance = DEFAULT_DISTANCE;
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(DesignWidth, DesignHeight);
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 1f;
        scaler.ReferencePixelsPerUnit = 100f;
        var raycaster = obj.AddComponent<GraphicRaycaster>();
        raycaster.IgnoreReversedGraphics = true;
        return obj.Transform;
    }
}
