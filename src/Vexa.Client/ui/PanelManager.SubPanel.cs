/*
 * Puts a sub-panel inside a cached panel without going through the open queue, reusing the live
 * copy held in the parent's SubUiList or making one from its prefab. Either way it is placed,
 * initialised and handed to the callback, and only then given its drawing order and mask.
 */
using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.UI;

public sealed partial class PanelManager
{
    /// <summary>Shows a sub-panel inside a cached parent panel at once; it draws in the parent's canvas.</summary>
    public void CreateSubPanel(string path, string parentPanel, Action<SceneObject>? func = null, bool needMask = false,
        Action<SceneObject>? maskClickEvent = null)
    {
        var name = PanelName(path);
        if (!uiList.ContainsKey(parentPanel))
        {
            Log.Error(string.Format("no parent panel founded in ui list! {0}, {1}", path, parentPanel));
            return;
        }

        var parentData = uiList[parentPanel];
        // Hanging it on the sliding child, when there is one, makes the sub-panel move with the
        // parent's slide.
        var parent = parentData.uiTweenPosition?.Transform ?? parentData.PanelObject?.Transform;
        if (parent is null)
        {
            Log.Error(string.Format("no parent panel founded in ui list! {0}, {1}", path, parentPanel));
            return;
        }

        SceneObject sub;
        // A destroyed object may still sit in SubUiList, so a dead entry is loaded again and
        // overwritten.
        if (parentData.SubUiList.TryGetValue(name, out var existing) && existing.IsAlive())
        {
            sub = existing;
            Place(sub, parent);
            UIServices.PanelBehaviour(sub).OnInit(false);
        }
        else
        {
            var template = UIServices.LoadPrefab(path);
            if (template is null)
            {
                Log.Error(string.Format("Sub Panel load error: no panel founded! {0}, {1}", path, name));
                return;
            }

            sub = Instantiate(template);
            sub.SetActive(true);
            sub.Name = name;
            sub.Layer = (int)ELayer.UI;
            Place(sub, parent);
            UIServices.PanelBehaviour(sub).OnInit(true);
            parentData.SubUiList[name] = sub;
        }

        func?.Invoke(sub);
        parentData.ResetSubPanelOrder(sub);
        if (needMask)
        {
            // The mask is recorded under the parent's name, so closing the parent also takes it
            // away.
            ShowHideSubPanelMask(true, parentData, sub, maskClickEvent);
        }
    }

    private static void Place(SceneObject sub, Transform parent)
    {
        sub.Transform.SetParent(parent, worldPositionStays: false);
        sub.Transform.LocalScale = Vector3.One;
        sub.Transform.LocalPosition = Vector3.Zero;
    }
}
