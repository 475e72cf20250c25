using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>
/// The record of one opened panel: its object, canvas, raycasters, open/close tweens and sorting order.
/// Records are pooled by the panel manager and reused for any panel.
/// </summary>
public sealed class PanelData
{
    public const int START_ORDER = 10;

    private readonly Dictionary<string, SceneObject> _subUiList = new(StringComparer.Ordinal);
    private SceneObject? _panelObject;
    private bool _dontDestroy;

    /// <summary>The panel object is kept across scene loads under "UIMainRoot".</summary>
    public bool DontDestroy
    {
        get => _dontDestroy;
        set
        {
            _dontDestroy = value;
            KeepIfAsked();
        }
    }

    public SceneObject? PanelObject
    {
        get => EngineObject.IsAlive(_panelObject) ? _panelObject : null;
        set
        {
            _panelObject = value;
            KeepIfAsked();
        }
    }

    /// <summary>The panel's sub-panels by name.</summary>
    public IDictionary<string, SceneObject> SubUiList => _subUiList;

    public Canvas? canvas { get; set; }

    public GraphicRaycaster[]? Raycaster { get; set; }

    public string Name { get; set; } = string.Empty;

    public int Weight { get; set; }

    public EPanelType PanelType { get; set; }

    public LuaBehaviour? behaviour { get; set; }

    private UITweenFade? _fade;
    private UITweenPosition? _position;

    /// <summary>The open and close fade; absent once its panel object is gone.</summary>
    public UITweenFade? uiTweenFade
    {
        get => EngineObject.IsAlive(_fade) ? _fade : null;
        set => _fade = value;
    }

    /// <summary>The open and close slide; absent once its panel object is gone.</summary>
    public UITweenPosition? uiTweenPosition
    {
        get => EngineObject.IsAlive(_position) ? _position : null;
        set => _position = value;
    }

    public bool activeSelf { get; set; }

    public int order { get; set; }

    public WindowsType windowsType { get; set; }

    public bool isMainUi { get; set; }

    /// <summary>True when the panel opens and closes through both of its tweens.</summary>
    public bool HasBothTweens => uiTweenFade is not null && uiTweenPosition is not null;

    /// <summary>Order becomes depth × 10 + 10 and goes to the canvas; a negative result is logged and still applied.</summary>
    public void AddOrder(int depth)
    {
        order = (depth * PanelManager.OFFSET_ORDER) + START_ORDER;
        if (order < 0)
        {
            Log.Error("panel order < 0!");
        }

        if (EngineObject.IsAlive(canvas))
        {
            canvas!.SortingOrder = order;
        }
    }

    public void ResetOrder()
    {
        if (PanelObject is null)
        {
            return;
        }

        if (EngineObject.IsAlive(canvas))
        {
            canvas!.SortingOrder = 0;
        }

        order = 0;
    }

    /// <summary>Gives the sub-panel's nested canvases the panel's order, so its effects draw with the panel.</summary>
    public void ResetSubPanelOrder(SceneObject? subPanel)
    {
        // Particle renderers are not part of this engine's UI; nested override canvases stand in for them.
        if (subPanel is null || !subPanel.IsAlive())
        {
            return;
        }

        foreach (var nested in subPanel.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            if (nested.OverrideSorting)
            {
                nested.SortingOrder = order;
            }
        }
    }

    /// <summary>Shows or hides the panel, through its open and close tweens when it has both.</summary>
    public void ShowHide(bool show)
    {
        activeSelf = show;
        if (HasBothTweens)
        {
            var fade = uiTweenFade!;
            var position = uiTweenPosition!;
            if (show)
            {
                SetCanvasAndRaycasters(true);
                fade.Reset();
                fade.Play();
                position.Reset();
                position.Play();
            }
            else
            {
                fade.PlayReverse();
                position.PlayReverse();
            }

            return;
        }

        SetCanvasAndRaycasters(show);
    }

    internal void SetCanvasAndRaycasters(bool on)
    {
        if (EngineObject.IsAlive(canvas))
        {
            canvas!.Enabled = on;
        }

        if (Raycaster is null)
        {
            return;
        }

        foreach (var raycaster in Raycaster)
        {
            if (EngineObject.IsAlive(raycaster))
            {
                raycaster.Enabled = on;
            }
        }
    }

    /// <summary>Empties the record for reuse; kind, shown flag and tween references stay as they were.</summary>
    public void Release()
    {
        _subUiList.Clear();
        canvas = null;
        Raycaster = null;
        behaviour = null;
        _panelObject = null;
        Name = string.Empty;
        Weight = 0;
        order = 0;
        _dontDestroy = false;
        isMainUi = false;
        PanelType = EPanelType.NormalUI;
    }

    private void KeepIfAsked()
    {
        if (!_dontDestroy || PanelObject is not { } obj)
        {
            return;
        }

        // The main root is persistent, so its children survive scene loads.
        obj.Transform.SetParent(PanelManager.GetSingleton().MainUIRoot.Transform, worldPositionStays: false);
    }
}
