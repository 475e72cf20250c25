using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

public sealed partial class PanelManager
{
    public const string MaskPanelPath = "Prefab/Gui/login/MaskPanel";
    public const string MaskChildName = "mask";

    private int _curDepth = 1;
    private string _curShowPanel = string.Empty;

    /// <summary>Set by the scripts' last positive depth change; keeps the counter from returning to 1.</summary>
    public bool specialUIShow { get; set; }

    /// <summary>The panels holding the click mask, with their callbacks.</summary>
    public Dictionary<string, MaskData> maskDict { get; } = new(StringComparer.Ordinal);

    /// <summary>The same names in the order they got the mask; the last is on top.</summary>
    public List<string> maskNameList { get; } = new();

    /// <summary>The canvas of the one shared mask object, or null before the first mask.</summary>
    public Canvas? maskPanel { get; private set; }

    /// <summary>The depth counter; 1 when nothing is raised.</summary>
    public int CurDepth => _curDepth;

    /// <summary>The name of the panel raised last.</summary>
    public string CurShowPanel => _curShowPanel;

    /// <summary>The sorting order of the panel raised last (20 with nothing raised).</summary>
    public int GetCurDepth() => (_curDepth * OFFSET_ORDER) + PanelData.START_ORDER;

    /// <summary>The counter returns to 1 when no cached panel is shown, unless the scripts asked to keep it.</summary>
    public void ResetCurDepth()
    {
        var shown = 0;
        foreach (var (_, data) in uiList)
        {
            if (data.activeSelf)
            {
                shown++;
            }
        }

        if (shown == 0 && !specialUIShow)
        {
            _curDepth = 1;
        }
    }

    public void SetCurDepth(int depth)
    {
        _curDepth = Math.Max(1, _curDepth + depth);
        specialUIShow = depth > 0;
        ResetCurDepth();
    }

    /// <summary>Raises a cached panel above the others and, when asked, puts the mask under it again.</summary>
    public void SetPanelDepth(string panelName, bool needMask)
    {
        if (!uiList.ContainsKey(panelName))
        {
            return;
        }

        var data = uiList[panelName];
        if (data.PanelObject is not { } obj)
        {
            return;
        }

        if (!obj.CompareTag(MainUITag) && data.windowsType != WindowsType.missageTip)
        {
            RaisePanel(data);
        }

        if (needMask)
        {
            ShowHideMask(true, data, maskDict.TryGetValue(panelName, out var mask) ? mask.func : null);
        }
    }

    public void ShowHideMask(bool showHide, PanelData panelData, Action<SceneObject>? clickCallback)
    {
        if (!showHide)
        {
            return;
        }

        if (!IsAlive(maskPanel))
        {
            var mask = MakeMaskObject(FindParent().Transform);
            if (mask is null)
            {
                return;
            }
        }

        AddMask(panelData, clickCallback);
    }

    public void ShowHideSubPanelMask(bool showHide, PanelData parentPanel, SceneObject subPanel, Action<SceneObject>? clickCallback)
    {
        if (!showHide)
        {
            return;
        }

        if (!IsAlive(maskPanel))
        {
            if (parentPanel.PanelObject is not { } parent || MakeMaskObject(parent.Transform) is null)
            {
                return;
            }

            // The sub-panel goes after the mask so that it draws over it.
            subPanel.Transform.SetAsLastSibling();
        }

        AddMask(parentPanel, clickCallback);
    }

    public void AddMask(PanelData panelData, Action<SceneObject>? clickCallback)
    {
        var name = panelData.Name;
        maskDict[name] = new MaskData { panelData = panelData, func = clickCallback };
        maskNameList.Remove(name);
        maskNameList.Add(name);
        if (maskPanel is not { } mask || !mask.IsAlive())
        {
            return;
        }

        if (mask.Transform.Find(MaskChildName) is { } child && child.SceneObject.GetComponent<ClickEventListener>() is null)
        {
            ClickEventListener.Get(child.SceneObject).SetClickEventHandler(MakeMaskClickHandler(panelData));
        }

        mask.Enabled = true;
        mask.SortingOrder = PanelOrder(panelData) - 1;
        mask.PlaneDistance = DEFAULT_DISTANCE;
        mask.SceneObject.Name = string.Format("MaskPanel_{0}", name);
    }

    public void RemoveMask(string name)
    {
        if (maskDict.Remove(name))
        {
            maskNameList.Remove(name);
            if (maskNameList.Count > 0 && IsAlive(maskPanel))
            {
                var top = maskNameList[^1];
                maskPanel!.SceneObject.Name = string.Format("MaskPanel_{0}", top);
                maskPanel.SortingOrder = (maskDict.TryGetValue(top, out var data) && data.panelData is { } record ? PanelOrder(record) : 0) - 1;
            }
        }

        if (maskDict.Count == 0 && IsAlive(maskPanel))
        {
            maskPanel!.Enabled = false;
        }
    }

    private void RaisePanel(PanelData data)
    {
        _curDepth++;
        _curShowPanel = data.Name;
        data.AddOrder(_curDepth);
    }

    private static int PanelOrder(PanelData data) => IsAlive(data.canvas) ? data.canvas!.SortingOrder : data.order;

    private Canvas? MakeMaskObject(Transform parent)
    {
        var template = UIServices.LoadPrefab(MaskPanelPath);
        if (template is null)
        {
            Log.Error("Mask panel load error: no panel founded! " + MaskPanelPath);
            return null;
        }

        var obj = Instantiate(template);
        obj.SetActive(true);
        var canvas = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = uiCamera;
        canvas.OverrideSorting = true;
        obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.Transform.SetAsLastSibling();
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
        maskPanel = canvas;
        return canvas;
    }

    private Action<SceneObject, PointerEventData> MakeMaskClickHandler(PanelData firstHolder)
    {
        var firstName = firstHolder.Name;
        return (clicked, _) =>
        {
            if (maskNameList.Count == 0)
            {
                Log.Error("MaskCount: 0 MaskName: " + firstName);
                return;
            }

            if (maskDict.TryGetValue(maskNameList[^1], out var top) && top.func is { } callback)
            {
                callback(clicked);
            }
        };
    }
}
