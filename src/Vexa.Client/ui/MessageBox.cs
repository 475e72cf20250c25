using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>
/// The modal dialog of start-up, patching, the web API and the scripts: a message, an optional title, one
/// to three answer buttons and a close button. Every Show makes a new box; answering it calls the callback
/// with the answer and destroys the box.
/// </summary>
public partial class MessageBox : ModalBox
{
    public const string PrefabResourceName = "Message Box";

    private static readonly List<MessageBox> OpenBoxes = new();

    [NotSerialized]
    public Button? LeftButton;

    [NotSerialized]
    public Button? RightButton;

    [NotSerialized]
    public Button? MiddleButton;

    [NotSerialized]
    public Button? CloseButton;

    [NotSerialized]
    public SceneObject? PanelBg;

    [NotSerialized]
    public DialogResult result;

    public OnDialogClicked? onFinish;

    private bool _closed;

    static MessageBox()
    {
        EngineHost.Created += _ =>
        {
            OpenBoxes.Clear();
            boxGo = null;
        };
    }

    /// <summary>Receives the answer of a message box.</summary>
    public delegate void OnDialogClicked(DialogResult result);

    /// <summary>The object of the box shown last; cleared when any box closes.</summary>
    public static SceneObject? boxGo { get; set; }

    private static readonly HostLocal<Func<string, string>> Localizer = new(static () => static s => s);
    private static readonly HostLocal<bool> LocalizeAll = new();

    /// <summary>Turns a text into the shown text; the identity unless the scripts replace it (per engine host).</summary>
    public static Func<string, string> Localize
    {
        get => Localizer.Value;
        set => Localizer.Value = value;
    }

    /// <summary>Whether <see cref="Localize"/> also applies to the title and the message (labels always pass through it).</summary>
    public static bool LocalizeTitleAndMessage
    {
        get => LocalizeAll.Value;
        set => LocalizeAll.Value = value;
    }

    /// <summary>The boxes shown and not yet answered, oldest first.</summary>
    public static IReadOnlyList<MessageBox> Open
    {
        get
        {
            OpenBoxes.RemoveAll(b => !b.IsAlive() || b._closed);
            return OpenBoxes;
        }
    }

    /// <summary>The button set this box was shown with.</summary>
    public MessageBoxButtons Buttons { get; private set; }

    /// <summary>Unscaled engine time at which the box was shown.</summary>
    public double ShownAt { get; private set; }

    /// <summary>The answers the shown buttons give, right button (the confirming one) first.</summary>
    public IReadOnlyList<DialogResult> ButtonResults { get; private set; } = Array.Empty<DialogResult>();

    public static MessageBox? Show(string message, OnDialogClicked? callback, MessageBoxButtons buttons) =>
        Show(message, string.Empty, string.Empty, string.Empty, callback, buttons);

    public static MessageBox? Show(string message, string title, OnDialogClicked? callback, MessageBoxButtons buttons) =>
        Show(message, title, string.Empty, string.Empty, callback, buttons);

    public static MessageBox? Show(string message, string title, string yesLabel, OnDialogClicked? callback, MessageBoxButtons buttons) =>
        Show(message, title, yesLabel, string.Empty, callback, buttons);

    /// <summary>Makes and shows one box; null (logged) when its template or a child is missing.</summary>
    public static MessageBox? Show(string message, string title, string yesLabel, string noLabel, OnDialogClicked? callback,
        MessageBoxButtons buttons)
    {
        // A box nobody can click would stall the start road; make sure pointer events are delivered.
        UiFactory.EnsureEventSystem();
        var template = UIServices.LoadBuiltin(PrefabResourceName) ?? MessageBoxTemplate.Live();
        var go = Instantiate(template);
        go.SetActive(true);
        var box = go.GetComponent<MessageBox>() ?? go.AddComponent<MessageBox>();
        if (!box.Bind())
        {
            Log.Error("Message box template \"" + PrefabResourceName + "\" lacks a child; the box is not shown: " + message);
            DestroyImmediate(go);
            return null;
        }

        box.ApplyFont();
        box.onFinish = callback;
        box.Buttons = buttons;
        box.LayOut(buttons);
        box.SetUpButtons(buttons, yesLabel, noLabel);
        box.SetText(message, title);
        box.ShownAt = EngineHost.Current.Clock.UnscaledTime;
        boxGo = go;
        OpenBoxes.Add(box);
        Log.Info("Message box: " + message);
        return box;
    }

    /// <summary>Answers the box: clears <see cref="boxGo"/>, calls the callback with <see cref="result"/>, destroys the box.</summary>
    public override void Close()
    {
        if (_closed)
        {
            return;
        }

        _closed = true;
        boxGo = null;
        OpenBoxes.Remove(this);
        try
        {
            onFinish?.Invoke(result);
        }
        finally
        {
            // A failing callback still takes its box away; the error goes on to the click.
            Destroy(SceneObject);
        }
    }

    /// <summary>Answers as if the button giving <paramref name="answer"/> was clicked.</summary>
    public void Press(DialogResult answer)
    {
        result = answer;
        Close();
    }

    /// <summary>Sets a non-empty title and message; empty ones keep the template's text.</summary>
    public override void SetText(string? message, string? title)
    {
        if (!string.IsNullOrEmpty(title) && IsAlive(Title))
        {
            Title!.Value = Localized(title);
        }

        if (!string.IsNullOrEmpty(message) && IsAlive(Message))
        {
            Message!.Value = Localized(message);
        }
    }

    /// <summary>The label shown on a button, or null when the button is hidden.</summary>
    public static string? LabelOf(Button? button) =>
        button is not null && button.IsAlive() && button.SceneObject.ActiveSelf
            ? button.SceneObject.GetComponentInChildren<Text>(includeInactive: true)?.Value
            : null;

    protected override void Layout()
    {
    }

    protected override void OnDestroy()
    {
        OpenBoxes.Remove(this);
        if (boxGo == SceneObject)
        {
            boxGo = null;
        }
    }

    private bool Bind()
    {
        var root = Transform;
        PanelBg = root.Find("Panel/PanelBg")?.SceneObject;
        Title = root.Find("Panel/Title")?.SceneObject.GetComponent<Text>();
        Message = root.Find("Panel/Message")?.SceneObject.GetComponent<Text>();
        LeftButton = root.Find("Panel/LeftButton")?.SceneObject.GetComponent<Button>();
        RightButton = root.Find("Panel/RightButton")?.SceneObject.GetComponent<Button>();
        MiddleButton = root.Find("Panel/MiddleButton")?.SceneObject.GetComponent<Button>();
        CloseButton = root.Find("Panel/CloseButton")?.SceneObject.GetComponent<Button>();
        Panel = root.Find("Panel") as RectTransform;
        return PanelBg is not null && Title is not null && Message is not null && LeftButton is not null
            && RightButton is not null && MiddleButton is not null && CloseButton is not null;
    }

    private void ApplyFont()
    {
        if (Vexa.Client.Data.AssetBundleManager.Peek?.font is not Font font)
        {
            return;
        }

        foreach (var text in SceneObject.GetComponentsInChildren<Text>())
        {
            text.Font = font;
        }
    }

    private void SetUpButton(Button? button, string label, DialogResult answer)
    {
        if (button is null)
        {
            return;
        }

        var text = button.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        if (text is not null)
        {
            text.Value = label;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => Press(answer));
    }

    private static Vector3 At(float x, float y) => new(x, y, 0f);
}
