using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>
/// A modal box with a message, an optional title and its buttons. Every Show makes a new box, so
/// boxes stack; pressing a button closes the box and then calls its callback.
/// </summary>
public class MessageBox : Behaviour
{
    private static readonly List<MessageBox> OpenBoxes = new();

    private OnDialogClicked? _callback;
    private bool _closed;

    static MessageBox()
    {
        EngineHost.Created += _ => OpenBoxes.Clear();
    }

    /// <summary>The callback type, given the button pressed.</summary>
    public delegate void OnDialogClicked(DialogResult result);

    public string Message { get; private set; } = string.Empty;

    public string Title { get; private set; } = string.Empty;

    public MessageBoxButtons Buttons { get; private set; }

    /// <summary>The boxes shown and not yet closed, oldest first.</summary>
    public static IReadOnlyList<MessageBox> Open
    {
        get
        {
            OpenBoxes.RemoveAll(b => !b.IsAlive() || b._closed);
            return OpenBoxes;
        }
    }

    public static MessageBox Show(string message, OnDialogClicked? callback, MessageBoxButtons buttons) =>
        Show(message, string.Empty, callback, buttons);

    public static MessageBox Show(string message, string title, OnDialogClicked? callback, MessageBoxButtons buttons)
    {
        var go = new SceneObject("MessageBox", typeof(RectTransform));
        var box = go.AddComponent<MessageBox>();
        box.Message = message;
        box.Title = title;
        box.Buttons = buttons;
        box._callback = callback;
        OpenBoxes.Add(box);
        box.BuildView();
        Log.Info("Message box: " + message);
        return box;
    }

    /// <summary>The results this box's buttons give, in display order.</summary>
    public IReadOnlyList<DialogResult> ButtonResults => Buttons switch
    {
        MessageBoxButtons.OKCancel => new[] { DialogResult.OK, DialogResult.Cancel },
        MessageBoxButtons.YesNo => new[] { DialogResult.Yes, DialogResult.No },
        _ => new[] { DialogResult.OK },
    };

    private static string ButtonText(DialogResult result) => result switch
    {
        DialogResult.Yes => "Yes",
        DialogResult.No => "No",
        DialogResult.Cancel => "Cancel",
        _ => "OK",
    };

    /// <summary>A dimmed screen, a panel with the title and message, and one button per result.</summary>
    private void BuildView()
    {
        UiFactory.EnsureEventSystem();

        // Later boxes sit above earlier ones.
        UiFactory.Canvas(SceneObject, 100 + OpenBoxes.Count);
        UiFactory.Stretch(SceneObject, "Dim").AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);
        var panel = UiFactory.Child(SceneObject, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 360f));
        panel.AddComponent<Image>().Color = new Color(0.16f, 0.19f, 0.27f);
        if (Title.Length > 0)
        {
            var title = UiFactory.Child(panel, "Title", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -36f), new Vector2(-40f, 50f));
            UiFactory.Label(title, Title, 32, TextAnchor.MiddleCenter);
        }

        var text = UiFactory.Child(panel, "Message", Vector2.Zero, Vector2.One, new Vector2(0f, 30f), new Vector2(-60f, -160f));
        UiFactory.Label(text, Message, 28, TextAnchor.MiddleCenter);

        var results = ButtonResults;
        for (var i = 0; i < results.Count; i++)
        {
            var result = results[i];
            var x = (i - ((results.Count - 1) * 0.5f)) * 240f;
            var buttonObject = UiFactory.Child(panel, "Button" + result, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(x, 60f), new Vector2(200f, 64f));
            buttonObject.AddComponent<Image>().Color = new Color(0.2f, 0.55f, 0.3f);
            buttonObject.AddComponent<Button>().OnClick.AddListener(() => Press(result));
            UiFactory.Label(UiFactory.Stretch(buttonObject, "Label"), ButtonText(result), 28, TextAnchor.MiddleCenter);
        }
    }

    /// <summary>Presses a button (or the close control): the box closes, then the callback runs once.</summary>
    public void Press(DialogResult result)
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        OpenBoxes.Remove(this);
        Destroy(SceneObject);
        _callback?.Invoke(result);
    }

    protected override void OnDestroy() => OpenBoxes.Remove(this);
}
