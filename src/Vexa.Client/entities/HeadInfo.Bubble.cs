using System.Globalization;
using System.Numerics;
using Vexa.Client.Cameras;
using Vexa.Client.Combat;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Platform;
using Vexa.Client.Skills;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tweening;
using Vexa.Engine.UI;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

// The speech bubble over the plate, made on the first talk and placed by the entity's kind.
public partial class HeadInfo
{
    /// <summary>The plate's speech bubble; a request before the bubble exists waits for it (the latest one).</summary>
    public void ShowTalk(string? content, float time, Action? action)
    {
        if (m_bubble is { } bubble && bubble.IsAlive())
        {
            m_bubbleAction = null;
            bubble.ShowTalk(content, time, action);
            return;
        }

        m_bubbleAction = (content ?? string.Empty, time, action);
    }

    private void StartBubble()
    {
        if (_bubbleStarted)
        {
            return;
        }

        _bubbleStarted = true;
        StartRoutine(CreateBubble());
    }

    private System.Collections.IEnumerator CreateBubble()
    {
        // The kind the plate was made with picks the bubble; the owner fills the plate before it comes.
        var path = entityType == EntityBase.EntityType.EntityType_Pet ? PetBubblePath : BubblePath;
        yield return null;
        var op = PlateTemplates.Load(null, path, SceneObject);
        while (op.MoveNext())
        {
            yield return null;
        }

        if (PlateTemplates.TemplateOf(op, path) is not { } template)
        {
            yield break;
        }

        var obj = Instantiate(template);
        if (obj.GetComponent<Canvas>() is { } canvas)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = PanelManager.Instance?.uiCamera;
        }

        obj.Transform.SetParent(Transform, worldPositionStays: false);
        m_bubble = obj.GetComponentInChildren<Bubble>(includeInactive: true);
        PlaceBubble();
        if (m_bubbleAction is { } pending && m_bubble is not null)
        {
            m_bubbleAction = null;
            m_bubble.ShowTalk(pending.Content, pending.Seconds, pending.Callback);
        }
    }

    private void PlaceBubble()
    {
        if (m_bubble?.Transform.Parent is { } holder)
        {
            holder.LocalScale = Vector3.One;
            holder.LocalPosition = entityType == EntityBase.EntityType.EntityType_Pet ? new Vector3(0, 30, 0) : new Vector3(0, 67, 0);
        }
    }
}
