/*
 * Draws the console window and feeds typed lines to EvalInputString. OnGUI tends the message list,
 * opens the window and handles the entry field's keys; DrawWindow calls the tab method chosen by
 * toolbarIndex, then draws the entry field, tab bar and Enter button. The log and watch tabs share
 * innerHeight, which each measures while drawing and uses as scroll height on the next pass. The
 * log tab also relies on _layout running parallel to _messages.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Gui;
using Vexa.Engine.Rendering;

namespace Vexa.Client.DevTools;

public sealed partial class DebugConsole
{
    public const int WindowId = -1111;

    public Rect scrollRect = new(10f, 20f, 940f, 560f);
    public Rect inputRect = new(10f, 608f, 940f, 40f);
    public Rect toolbarRect = new(16f, 658f, 725f, 55f);
    public Rect enterButtonRect = new(745f, 658f, 199f, 55f);
    public Rect messageLine = new(4f, 0f, 900f, 20f);
    public float lineOffset = -4f;
    public Rect nameRect;
    public Rect valueRect;
    public Rect innerRect = new(0f, 0f, 0f, 0f);
    /// <summary>
    /// Starts at -1 so that Math.Max falls back to the height of scrollRect until a tab has been
    /// measured.
    /// </summary>
    public float innerHeight = -1f;
    public int toolbarIndex;

    /// <summary>
    /// The order must match windowMethods, because toolbarIndex picks from both.
    /// </summary>
    public static readonly string[] tabs = ["Log", "Copy Log", "Watch Vars"];

    /// <summary>
    /// Entry i caches the measured text of _messages[i], so adding, trimming or clearing messages
    /// must do the same here. A null Display means not yet measured.
    /// </summary>
    private readonly List<(string Display, float Height, float Width)> _layout = new();
    private Action[] windowMethods = [];
    private Rect _windowRect;
    private Vector2 _logScrollPos;
    private Vector2 _rawLogScrollPos;
    private Vector2 _watchVarsScrollPos;
    private GuiStyle? _labelStyle;
    private Action<int>? _drawWindow;

    /// <summary>Where the window stands now (it can be dragged).</summary>
    public Rect WindowRect => _windowRect;

    protected override void OnGUI()
    {
        if (!IsDebug)
        {
            return;
        }

        // This and the trimming come before the _isOpen test, so the message list is looked after
        // while the window is closed too.
        DrainPending();
        TrimMessages();
        if (!_isOpen)
        {
            return;
        }

        _labelStyle = Gui.Skin.Label;
        innerRect = innerRect with { Width = messageLine.Width };
        // Kept in a field so that a new delegate is not allocated on each pass.
        _drawWindow ??= DrawWindow;
        var title = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Debug Console v{0}\tfps: {1:00.0}", VERSION, fps.current);
        _windowRect = Gui.Window(WindowId, _windowRect, _drawWindow, title);
        Gui.BringWindowToFront(WindowId);

        var e = Gui.CurrentEvent;
        // Acting on the key's release runs a line once however long Return is held, and the focus
        // test leaves keys meant for other controls alone.
        if (Gui.GetNameOfFocusedControl() == ENTRYFIELD && e.Type == GuiEventType.KeyUp)
        {
            if (e.KeyCode == KeyCode.Return)
            {
                EnterLine();
            }
            else if (e.KeyCode == KeyCode.UpArrow)
            {
                _inputString = _history.Fetch(_inputString, true);
            }
            else if (e.KeyCode == KeyCode.DownArrow)
            {
                _inputString = _history.Fetch(_inputString, false);
            }
        }
    }

    private void EnterLine()
    {
        var line = _inputString;
        // Emptied before the line runs, so a command that throws does not leave its text behind to
        // be entered again.
        _inputString = string.Empty;
        EvalInputString(line);
    }

    private void DrawWindow(int id)
    {
        var index = Math.Clamp(toolbarIndex, 0, windowMethods.Length - 1);
        if (windowMethods.Length > 0)
        {
            windowMethods[index]();
        }

        // Must stand directly before the text field: the name goes to the next control, and OnGUI
        // compares the focused name with it.
        Gui.SetNextControlName(ENTRYFIELD);
        _inputString = Gui.TextField(inputRect, _inputString, MaxInputLength);
        toolbarIndex = Gui.Toolbar(toolbarRect, toolbarIndex, tabs);
        if (Gui.Button(enterButtonRect, "Enter"))
        {
            EnterLine();
        }

        Gui.DragWindow();
    }

    private void LogWindow()
    {
        var style = _labelStyle ?? Gui.Skin.Label;
        Gui.Box(scrollRect);
        var view = new Rect(0f, 0f, innerRect.Width, Math.Max(scrollRect.Height, innerHeight));
        _logScrollPos = Gui.BeginScrollView(scrollRect, _logScrollPos, view);
        var y = 0f;
        var top = _logScrollPos.Y;
        var bottom = top + scrollRect.Height;
        for (var i = 0; i < _messages.Count; i++)
        {
            var (display, height, width) = _layout[i];
            if (display is null || width != messageLine.Width)
            {
                // Measured once per message: the list can hold hundreds of lines every frame.
                display = _messages[i].Message().Display();
                height = style.CalcHeight(display, messageLine.Width);
                width = messageLine.Width;
                _layout[i] = (display, height, width);
            }

            // Messages outside the visible band are skipped, but their height still counts below.
            // Scrolled to 100, a 20 high message at 80 just touches the edge and is drawn.
            if (y + height >= top && y <= bottom)
            {
                Gui.Label(new Rect(messageLine.X, y, messageLine.Width, height), display, style, _messages[i].Color);
            }

            // A negative lineOffset pulls lines together: 20 high messages at -4 start at 0, 16
            // and 32.
            y += height + lineOffset;
        }

        innerHeight = y;
        Gui.EndScrollView();
    }

    private void CopyLogWindow()
    {
        // Comes first because the height below depends on _copyLines and the text area on
        // _copyText.
        RebuildDisplayString();
        var style = Gui.Skin.TextArea;
        // For example, 100 lines of height 16 with padding 4 need 1608; a short log still fills
        // the scroll area.
        var height = Math.Max(scrollRect.Height, (_copyLines * style.LineHeight) + (2f * style.Padding));
        _rawLogScrollPos = Gui.BeginScrollView(scrollRect, _rawLogScrollPos, new Rect(0f, 0f, innerRect.Width, height));
        Gui.TextArea(new Rect(0f, 0f, innerRect.Width, height), _copyText);
        Gui.EndScrollView();
    }

    private void WatchVarWindow()
    {
        var label = _labelStyle ?? Gui.Skin.Label;
        var area = Gui.Skin.TextArea;
        Gui.Box(scrollRect);
        var view = new Rect(0f, 0f, innerRect.Width, Math.Max(scrollRect.Height, innerHeight));
        _watchVarsScrollPos = Gui.BeginScrollView(scrollRect, _watchVarsScrollPos, view);
        var y = 0f;
        foreach (var watch in _watchVarTable.Values)
        {
            var name = watch.Name + ":";
            var value = watch.ToString();
            var nameWidth = Math.Min(label.CalcSize(name).X, innerRect.Width);
            // The value gets what the name leaves: 900 wide with a name of 120 leaves 780. A name
            // as wide as the row leaves 0, never a negative width.
            var valueWidth = Math.Max(0f, innerRect.Width - nameWidth);
            var rowHeight = Math.Max(label.CalcHeight(name, nameWidth), area.CalcHeight(value, valueWidth));
            nameRect = new Rect(0f, y, nameWidth, rowHeight);
            valueRect = new Rect(nameWidth, y, valueWidth, rowHeight);
            Gui.Label(nameRect, name, label);
            // The returned text is dropped, so typing here does not change the watched variable.
            Gui.TextArea(valueRect, value);
            y += rowHeight + 4f;
        }

        innerHeight = Math.Max(y, 0f);
        Gui.EndScrollView();
    }
}
