/*
 * Hides or destroys cached panels, empties the manager's lists and reports which panels are shown.
 * ClosePanel keeps the show list, click mask, depth counter and main interface in step, then tells
 * the scripts; closing by kind, closing all and clearing plot panels call it panel by panel.
 * Clear, ClearMainUIList and ClearDontDestroyUIList bypass it and call OnClose on the records
 * themselves, so they send no CloseWindow. The panel queries read uiList and uiShowList, which do
 * not hold the main-interface panels in mainUiList.
 */
using Vexa.Engine;

namespace Vexa.Client.UI;

public sealed partial class PanelManager
{
    /// <summary>Hides a panel (it stays cached) or, with <paramref name="removed"/>, destroys it.</summary>
    public void ClosePanel(string name, bool removed = false, int uiid = 0, object? table = null)
    {
        name ??= string.Empty;
        uiShowList.Remove(name);
        var kind = WindowsType.full;
        if (!uiList.TryGetValue(name, out var peek))
        {
            UIScripts.Call("MainCtrl", "CloseWindow", name, kind);
            return;
        }

        if (peek.PanelObject is null)
        {
            uiList.Remove(name);
            RemoveMask(name);
            SendCloseSubPanelEvent(name);
            UIScripts.Call("MainCtrl", "CloseWindow", name, kind);
            return;
        }

        var data = uiList[name];
        // State 1 is the slide-in and 2 the slide-out. A removing close goes on even during the
        // slide-out, once FinishTweens has stopped both tweens.
        if (data.uiTweenPosition is { isPlaying: true } position)
        {
            if (position.state == 2 && !removed)
            {
                // Already on its way out: the close-finished hook ends it.
                return;
            }

            // Closing during the open slide: end the open at once, so the close (and the busy flag) goes through.
            FinishTweens(data);
        }

        // RaisePanel added one for the panel raised last, so only that panel's close takes one
        // off: raised from 1 to 2, it goes back to 1.
        if (name == _curShowPanel)
        {
            _curDepth--;
        }

        data.behaviour?.OnClose();
        kind = data.windowsType;
        // A panel with both tweens keeps its order until the fade-out ends, when CloseFinished
        // resets it; without a fade no such hook runs.
        if (data.uiTweenFade is null)
        {
            data.ResetOrder();
        }

        RemoveMask(name);
        if (removed)
        {
            data.PanelObject?.SetActive(false);
            // Must come before the removal, because the sub-panel names are read from the record
            // in uiList.
            SendCloseSubPanelEvent(name);
            uiList.Remove(name);
        }
        else
        {
            data.ShowHide(false);
        }

        // Runs after the hide because it counts the panels still shown; with none left the counter
        // returns to 1, unless specialUIShow is set.
        ResetCurDepth();
        // Undoes what OpenNext did for the first full panel: the main interface comes back only
        // when no full panel is left, so closing a tip changes nothing here.
        if (mainUiList.Count > 0 && GetShowUICount() == 0 && kind == WindowsType.full)
        {
            // OpenNext does not blur the camera for this panel, so there is no blur to lift.
            if (!name.Contains("CameraCapturePanel", StringComparison.Ordinal))
            {
                UIServices.MainCameraBlur(false);
            }

            UIScripts.Call("MainCtrl", "OnPlayTween", true);
            isShowFullUI = 0;
        }

        if (uiid > 0)
        {
            UIScripts.Call("MainCtrl", "OpenUi", uiid, table);
        }

        if (!removed)
        {
            SendCloseSubPanelEvent(name);
        }

        UIScripts.Call("MainCtrl", "CloseWindow", name, kind);
    }

    /// <summary>Closes every shown cached panel of the kind except the one named.</summary>
    public void ClosePanelByType(WindowsType windowsType, string name)
    {
        foreach (var (key, data) in uiList)
        {
            if (data.windowsType == windowsType && data.activeSelf && key != name)
            {
                ClosePanel(key);
            }
        }
    }

    /// <summary>Closes every shown cached panel except lock-screen ones; with <paramref name="includeMainUI"/> hides the main interface too.</summary>
    public void CloseAllUIPanel(bool includeMainUI)
    {
        try
        {
            if (includeMainUI)
            {
                ShowHideMainUI(false);
            }

            foreach (var (key, data) in uiList)
            {
                if (data.activeSelf && data.windowsType != WindowsType.lockScreen)
                {
                    // ClosePanel lowers the counter only for the panel named here, so each is
                    // named in turn: three panels that raised it from 1 to 4 bring it to 3, 2 and
                    // 1.
                    _curShowPanel = key;
                    ClosePanel(key);
                }
            }
        }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
        }
    }

    public void ShowHideMainUI(bool show)
    {
        foreach (var data in mainUiList)
        {
            data.ShowHide(show);
        }
    }

    /// <summary>Forgets every cached panel without hiding or destroying it; the queue and the busy flag are cleared.</summary>
    public void Clear()
    {
        foreach (var (_, data) in uiList)
        {
            // These records get no OnClose here, yet uiList.Clear below drops them too;
            // ClearDontDestroyUIList can close them only while they are still cached.
            if (data.DontDestroy)
            {
                continue;
            }

            data.ResetOrder();
            if (data.PanelObject is not null)
            {
                data.behaviour?.OnClose();
            }
        }

        _curDepth = 1;
        uiList.Clear();
        maskDict.Clear();
        maskNameList.Clear();
        uiShowList.Clear();
        // With no mask canvas known, the next masked open builds a new one.
        maskPanel = null;
        _openUIQueue.Clear();
        isLoading = false;
    }

    public void ClearMainUIList()
    {
        // Looping over a copy lets OnClose change mainUiList. Release comes last because it
        // destroys the panel object.
        foreach (var data in mainUiList.ToArray())
        {
            data.ResetOrder();
            data.behaviour?.OnClose();
            ReleaseRecord(data);
        }

        mainUiList.Clear();
    }

    /// <summary>Back to the normal layers; drops queued plot panels and destroys cached plot panels, newest first.</summary>
    public void ClearPlotPanel()
    {
        SetUILayerState(EPanelType.NormalUI);
        var names = uiList.Keys.ToList();
        // ToList matters: the lazy filter would otherwise run after the queue was emptied and lose
        // every request. Queued requests have no record yet, so windowsType decides here and
        // PanelType below.
        var kept = _openUIQueue.Where(o => o.windowsType != WindowsType.plot).ToList();
        _openUIQueue.Clear();
        foreach (var item in kept)
        {
            _openUIQueue.Enqueue(item);
        }

        for (var i = names.Count - 1; i >= 0; i--)
        {
            if (uiList.TryGetValue(names[i], out var data) && data.PanelType == EPanelType.PlotUI)
            {
                ClosePanel(names[i], true);
            }
        }
    }

    public void ClearDontDestroyUIList()
    {
        foreach (var (key, data) in uiList)
        {
            if (!data.DontDestroy)
            {
                continue;
            }

            data.ResetOrder();
            if (data.PanelObject is not null)
            {
                data.behaviour?.OnClose();
            }

            uiList.Remove(key);
        }
    }

    public bool IsPanelVisible(string panelName) => uiList.TryGetValue(panelName, out var data) && data.activeSelf;

    public PanelData? FindPanelData(string panelName) => uiList.TryGetValue(panelName, out var data) ? data : null;

    public PanelData[] FindPanelDatasByLayer(ELayer layer)
    {
        var found = new List<PanelData>();
        var layerIndex = LayerMask.NameToLayer(layer.ToString());
        foreach (var name in uiShowList.ToArray())
        {
            // A name can stay in uiShowList after its record has left uiList, as
            // ClearDontDestroyUIList removes only the record.
            if (!uiList.ContainsKey(name))
            {
                continue;
            }

            var data = uiList[name];
            if (data.PanelObject is { } obj && obj.Layer == layerIndex)
            {
                found.Add(data);
            }
        }

        return found.ToArray();
    }

    /// <summary>The first shown full panel in the cache's order, or the empty text.</summary>
    public string GetShowBigUIName()
    {
        foreach (var (key, data) in uiList)
        {
            if (data.windowsType == WindowsType.full && data.activeSelf)
            {
                return key;
            }
        }

        return string.Empty;
    }

    /// <summary>True when the focused UI object is a text input field (keyboard shortcuts then stand aside).</summary>
    public bool IsFocusOnInputText() =>
        Vexa.Engine.UI.EventSystem.Current?.CurrentSelectedGameObject is { } focused
        && focused.IsAlive()
        && focused.GetComponent<Vexa.Engine.UI.InputField>() is not null;

    public SceneObject? GetDamagePanel() => UIServices.DamagePanel();

    /// <summary>Hands the back key to the top panel's script; false when no panel is shown.</summary>
    public bool EscapeDeal()
    {
        // Names in unAddToShowList are kept out of this list, so with only LoginPanel open the
        // result is false.
        if (uiShowList.Count == 0)
        {
            return false;
        }

        UIScripts.Call("COMMONCTRL", "EscapeDeal", uiShowList[^1]);
        return true;
    }

    /// <summary>Shown cached full panels.</summary>
    public int GetShowUICount()
    {
        var count = 0;
        foreach (var (_, data) in uiList)
        {
            if (data.windowsType == WindowsType.full && data.activeSelf)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// Reports the panel itself, then each sub-panel found through its record in uiList; once the
    /// record is gone, only the panel's own name is sent.
    /// </summary>
    private void SendCloseSubPanelEvent(string name)
    {
        UIScripts.Call("COMMONCTRL", "DestoryPlaneModels", name);
        if (uiList.TryGetValue(name, out var data))
        {
            foreach (var sub in data.SubUiList.Keys.ToArray())
            {
                UIScripts.Call("COMMONCTRL", "DestoryPlaneModels", sub);
            }
        }
    }

    /// <summary>
    /// The pool is created with OnReleasePanelData as its hook, which destroys the panel object;
    /// without a pool it is called directly.
    /// </summary>
    private void ReleaseRecord(PanelData data)
    {
        if (_poolManager?.GetPool<PanelData>() is { } pool)
        {
            pool.Release(data);
        }
        else
        {
            OnReleasePanelData(data);
        }
    }

    private void FinishTweens(PanelData data)
    {
        // Read before the kills, which may change the state.
        var opening = data.uiTweenPosition?.state == 1;
        data.uiTweenFade?.Kill();
        data.uiTweenPosition?.Kill();
        // Only panels with both tweens hold up the open queue, so for them OpenFinished is called
        // here to clear the busy flag.
        if (opening && data.HasBothTweens)
        {
            OpenFinished(data);
        }
    }
}
