using Vexa.Engine;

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
        var go = new SceneObject("MessageBox");
        var box = go.AddComponent<MessageBox>();
        box.Message = message;
        box.Title = title;
        box.Buttons = buttons;
        box._callback = callback;
        OpenBoxes.Add(box);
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
