/*
 * Fills and resets the plate drawn over a static NPC, while the base class moves it with its owner
 * and returns it to the pool. Waking starts a routine that loads the speech bubble once; the plate
 * keeps that bubble through later clears. The setters each write one part and skip it when its
 * widget is not wired. The countdown runs on a repeating timed call that shares m_lefttime with
 * SetLeftTime, so showing, hiding and clearing all cancel that call first.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The plate over a static NPC: name, title, title image, task mark, countdown and speech bubble.</summary>
public class NpcHeadTitle : TitlePlate
{
    public const string BubblePath = "Prefab/Gui/common/Bubble";
    public const string NpcAtlas = "Atlas/npc/npc";
    public const string TaskMarkSprite = "ui_npc_mark02";
    public const string GiftSprite = "ui_Gift-box";

    private static readonly Vector3 BubbleOffset = new(0, 67, 0);

    public Text? m_name { get; set; }

    public Text? m_title { get; set; }

    public Image? m_taskMark { get; set; }

    public RectTransform? m_taskMarkTR { get; set; }

    public Image? m_imageTitle { get; set; }

    public Text? m_leftTime { get; set; }

    public Bubble? m_bubble { get; private set; }

    public int m_lefttime { get; private set; }

    protected override Image? ImageTitle => m_imageTitle;

    protected override void Awake()
    {
        base.Awake();
        StartRoutine(LoadBubble());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_bubble?.Clear();
    }

    /// <summary>
    /// Waits a frame per load step, then attaches a copy of the template. m_bubble stays null until
    /// then, and for good when no template is found.
    /// </summary>
    private IEnumerator LoadBubble()
    {
        var op = PlateTemplates.Load(null, BubblePath);
        while (op.MoveNext())
        {
            yield return null;
        }

        if (PlateTemplates.TemplateOf(op, BubblePath) is not { } template)
        {
            yield break;
        }

        var obj = Instantiate(template);
        obj.Transform.SetParent(Transform, worldPositionStays: true);
        // Bubble switches its own object off in Awake, so the search has to include inactive
        // objects.
        m_bubble = obj.GetComponentInChildren<Bubble>(includeInactive: true);
        // The parent kept its world placement, so the bubble's holder gets its local scale and
        // offset set here.
        if (m_bubble?.Transform.Parent is { } holder)
        {
            holder.LocalScale = Vector3.One;
            holder.LocalPosition = BubbleOffset;
        }
    }

    public void SetName(string? name)
    {
        if (m_name is not null)
        {
            m_name.Value = name ?? string.Empty;
        }
    }

    public void SetTitle(string? title)
    {
        if (m_title is null)
        {
            return;
        }

        m_title.Value = title ?? string.Empty;
        m_title.SceneObject.SetActive(!string.IsNullOrEmpty(title));
    }

    /// <summary>0 hides the mark; 1 task, 2 gift, 3 task greyed; anything else leaves it.</summary>
    public void SetTaskMark(int state)
    {
        if (m_taskMark is null)
        {
            return;
        }

        var (sprite, gray) = state switch
        {
            1 => (TaskMarkSprite, false),
            2 => (GiftSprite, false),
            3 => (TaskMarkSprite, true),
            _ => (null, false),
        };
        // States 0 and unknown ones both map to a null sprite, so 0 must be handled before the
        // null check below.
        if (state == 0)
        {
            m_taskMark.SceneObject.SetActive(false);
            return;
        }

        if (sprite is null)
        {
            return;
        }

        m_taskMark.SceneObject.SetActive(true);
        PlateTemplates.ShowSprite(m_taskMark, sprite, NpcAtlas);
        if (m_taskMarkTR is not null && m_taskMark.Sprite is { } s)
        {
            m_taskMarkTR.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height);
        }

        // Passed for every shown state, so going from 3 to 1 sends false and lifts the grey.
        Util.SetUIGray(m_taskMark.SceneObject, gray);
    }

    public void SetLeftTime(bool show, int leftTime)
    {
        CancelInvoke(nameof(UpdateLeftTime));
        if (!show)
        {
            m_leftTime?.SceneObject.SetActive(false);
            return;
        }

        m_lefttime = leftTime;
        m_leftTime?.SceneObject.SetActive(true);
        // Shows the first value at once and already takes one off: with 3 it writes "3s" and
        // leaves 2.
        UpdateLeftTime();
        // A start at 0 writes "0s" and leaves -1, so no repeat is scheduled; its own cancel ran
        // too early to stop one.
        if (m_lefttime >= 0)
        {
            InvokeRepeating(nameof(UpdateLeftTime), 1f, 1f);
        }
    }

    /// <summary>Shows the seconds left, then counts down; the step after "0s" stops it.</summary>
    private void UpdateLeftTime()
    {
        if (m_leftTime is not null)
        {
            m_leftTime.Value = string.Format(CultureInfo.InvariantCulture, "{0}s", m_lefttime);
        }

        // Tested before the decrement: the call that writes "0s" sees 0 and cancels, leaving
        // m_lefttime at -1.
        var before = m_lefttime;
        m_lefttime--;
        if (before <= 0)
        {
            CancelInvoke(nameof(UpdateLeftTime));
        }
    }

    /// <summary>Says the line in the bubble; before the bubble has loaded the line is dropped.</summary>
    public void ShowTalk(string? content, float time) => m_bubble?.ShowTalk(content, time, null);

    public override void Clear()
    {
        CancelInvoke(nameof(UpdateLeftTime));
        if (m_name is not null)
        {
            m_name.Value = string.Empty;
        }

        SetTitle(string.Empty);
        m_taskMark?.SceneObject.SetActive(false);
        if (m_leftTime is not null)
        {
            m_leftTime.Value = string.Empty;
            m_leftTime.SceneObject.SetActive(false);
        }

        m_imageTitle?.SceneObject.SetActive(false);
        m_bubble?.Clear();
        // With no owner, a plate not yet released goes back to the pool at its next position
        // update.
        m_owerRT = null;
        m_off = Vector3.Zero;
        m_lefttime = 0;
    }
}
