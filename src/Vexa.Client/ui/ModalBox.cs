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

    /// <summary>The one-time layout: minimum heights from the texts' preferred heights, then the panel's height.</summary>
    protected virtual void Layout()
    {
        if (isSetup)
        {
            return;
        }

        isSetup = true;
        var height = 0f;
        if (IsAlive(Title))
        {
            height += Title!.PreferredHeight;
        }

        if (IsAlive(Message))
        {
            height += Message!.PreferredHeight;
            if (Message.PreferredHeight < 20f)
            {
                Message.Alignment = TextAnchor.UpperCenter;
            }
        }

        if (buttonParent is not null)
        {
            foreach (var child in buttonParent.Children)
            {
                if (child.SceneObject.GetComponentInChildren<Text>() is { } label)
                {
                    height += label.PreferredHeight + 10f;
                }
            }
        }

        if (IsAlive(Panel))
        {
            Panel!.SizeDelta = new System.Numerics.Vector2(Panel.SizeDelta.X, height);
        }
    }

    private static void RemoveText(ref Text? text)
    {
        if (text is not null && text.IsAlive())
        {
            DestroyImmediate(text.SceneObject);
        }

        text = null;
    }
}
