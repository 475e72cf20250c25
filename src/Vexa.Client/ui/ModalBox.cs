using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>A generic modal box that lays itself out from its texts at its first physics step.</summary>
public class ModalBox : Behaviour
{
    [NotSerialized]
    public Text? Title;

    [NotSerialized]
    public Text? Message;

    [NotSerialized]
    public Button? Button;

    [NotSerialized]
    public RectTransform? Panel;

    [NotSerialized]
    public Transform? buttonParent;

    [NotSerialized]
    public bool isSetup;

    /// <summary>Destroys the box's object.</summary>
    public virtual void Close() => Destroy(SceneObject);

    /// <summary>Sets the texts; an empty title or message removes its element.</summary>
    public virtual void SetText(string? message, string? title)
    {
        buttonParent = Button is { } b && b.IsAlive() ? b.Transform.Parent : null;
        if (string.IsNullOrEmpty(title))
        {
            RemoveText(ref Title);
        }
        else if (Title is not null)
        {
            Title.Value = Localized(title);
        }

        if (string.IsNullOrEmpty(message))
        {
            RemoveText(ref Message);
        }
        else if (Message is not null)
        {
            Message.Value = Localized(message);
        }
    }

    protected static string Localized(string text) => MessageBox.LocalizeTitleAndMessage ? MessageBox.Localize(text) : text;

    protected override void FixedUpdate() => Layout();

    /// <summary>
    /// The one-time layout: the texts' preferred heights become their minimum heights, then the panel takes the
    /// height its vertical layout group asks for (its width unchanged).
    /// </summary>
    protected virtual void Layout()
    {
        if (isSetup)
        {
            return;
        }

        isSetup = true;
        if (!IsAlive(Panel))
        {
            return;
        }

        // Widths first: wrapped texts report their height at the width the groups give them.
        LayoutRebuilder.ForceRebuildLayoutImmediate(Panel!);
        if (IsAlive(Title))
        {
            ElementOf(Title!.SceneObject).MinHeight = Title.PreferredHeight;
        }

        if (IsAlive(Message))
        {
            var height = Message!.PreferredHeight;
            ElementOf(Message.SceneObject).MinHeight = height;
            if (height < 20f)
            {
                Message.Alignment = TextAnchor.UpperCenter;
            }
        }

        if (buttonParent is not null && buttonParent.IsAlive())
        {
            foreach (var child in buttonParent.Children)
            {
                if (child.SceneObject.GetComponentInChildren<Text>() is { } label)
                {
                    ElementOf(child.SceneObject).MinHeight = label.PreferredHeight + 10f;
                }
            }
        }

        if (Panel!.SceneObject.GetComponent<VerticalLayoutGroup>() is not { } group)
        {
            Log.Warning($"ModalBox \"{SceneObject.Name}\": the panel has no vertical layout group; it keeps its size");
            return;
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(Panel);
        Panel.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, group.PreferredHeight);
        LayoutRebuilder.ForceRebuildLayoutImmediate(Panel);
    }

    private static LayoutElement ElementOf(SceneObject obj) => obj.GetComponent<LayoutElement>() ?? obj.AddComponent<LayoutElement>();

    private static void RemoveText(ref Text? text)
    {
        if (text is not null && text.IsAlive())
        {
            DestroyImmediate(text.SceneObject);
        }

        text = null;
    }
}
