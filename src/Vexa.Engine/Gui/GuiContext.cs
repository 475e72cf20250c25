using System.Numerics;
using Vexa.Engine.Rendering;

namespace Vexa.Engine.Gui;

/// <summary>
/// The state of the immediate-mode GUI on one host: this frame's pointer and keys, which control is hot,
/// pressed or focused, the windows and their order, and the drawing being built. One pass per frame runs
/// the OnGUI hooks; controls react and draw in that same pass. Coordinates are pixels from the top-left.
/// </summary>
public sealed partial class GuiContext : IFrameHandler
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>();

    private readonly List<GuiDrawCommand> _screen = new();
    private readonly Dictionary<int, GuiWindow> _windows = new();
    private readonly List<GuiWindow> _order = new();
    private readonly Stack<Scope> _scopes = new();
    private List<Rect> _hitRects = new();
    private List<Rect> _lastHitRects = new();
    private List<GuiDrawCommand> _target;
    private int _frame = -1;
    private int _endedFrame = -1;
    private int _counter;
    private GuiWindow? _window;
    private Vector2 _offset;
    private Rect _clip;
    private string? _nextName;
    private string? _pendingFocusName;
    private bool _pressTaken;
    private int _dragWindow;
    private Vector2 _dragStart;
    private Vector2 _dragOrigin;

    internal GuiContext(EngineHost host)
    {
        _target = _screen;

        // The renderer ends the pass before it presents; this handler covers hosts that never draw.
        _ = RenderSystem.Current;
        host.AddPhaseHandler(FramePhase.AfterGui, this);
    }

    void IFrameHandler.RunPhase(FramePhase phase) => EndFrame();

    /// <summary>The drawing of the last finished pass, back to front.</summary>
    public GuiDrawList DrawList { get; } = new();

    public GuiSkin Skin { get; set; } = new();

    /// <summary>Pointer in GUI pixels (top-left origin) for this pass.</summary>
    public Vector2 Pointer { get; private set; }

    public GuiEvent CurrentEvent { get; private set; }

    /// <summary>The control the pointer pressed and still holds (0 for none).</summary>
    public int ActiveControl { get; private set; }

    /// <summary>The control that takes typed text (0 for none).</summary>
    public int KeyboardControl { get; private set; }

    /// <summary>Name of the focused control, or "" when it has none.</summary>
    public string FocusedControlName { get; private set; } = string.Empty;

    private bool Pressed { get; set; }

    private bool Released { get; set; }

    private bool Held { get; set; }

    private Vector2 Scroll { get; set; }

    private string Typed { get; set; } = string.Empty;

    private float ScreenHeight => RenderSystem.Current.Backend.ScreenHeight;

    private float ScreenWidth => RenderSystem.Current.Backend.ScreenWidth;

    /// <summary>
    /// True when the GUI takes the pointer at a screen point (origin bottom-left, as the input reports it):
    /// over a control or window drawn last frame, or while a GUI press or window drag is held.
    /// </summary>
    public bool CapturesPointer(Vector2 screenPoint)
    {
        if (ActiveControl != 0 || _dragWindow != 0)
        {
            return true;
        }

        var p = new Vector2(screenPoint.X, ScreenHeight - screenPoint.Y);
        foreach (var r in _lastHitRects)
        {
            if (r.Contains(p))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Starts the frame's pass on first use: reads the input and clears last frame's drawing.</summary>
    internal void EnsureFrame()
    {
        var frame = Time.FrameCount;
        if (frame == _frame)
        {
            return;
        }

        _frame = frame;
        var mouse = Input.MousePosition;
        Pointer = new Vector2(mouse.X, ScreenHeight - mouse.Y);
        Pressed = Input.GetMouseButtonDown(0);
        Released = Input.GetMouseButtonUp(0);
        Held = Input.GetMouseButton(0);
        Scroll = Input.MouseScrollDelta;
        Typed = Input.InputString;
        CurrentEvent = ReadKeyEvent();
        _pressTaken = false;
        _screen.Clear();
        _hitRects.Clear();
        _scopes.Clear();
        _target = _screen;
        _window = null;
        _counter = 0;
        _offset = Vector2.Zero;
        _clip = new Rect(0f, 0f, ScreenWidth, ScreenHeight);
        _nextName = null;
        if (_dragWindow != 0 && !Held)
        {
            _dragWindow = 0;
        }
    }

    /// <summary>Ends the pass: windows go over the screen's controls in their order, and press state settles.</summary>
    internal void EndFrame()
    {
        if (_endedFrame == Time.FrameCount)
        {
            return;
        }

        _endedFrame = Time.FrameCount;
        DrawList.Clear();
        if (_frame != Time.FrameCount)
        {
            // Nothing drew this frame: nothing takes the pointer either.
            _lastHitRects.Clear();
            if (!Input.GetMouseButton(0))
            {
                ActiveControl = 0;
            }

            return;
        }

        DrawList.AddRange(_screen);
        foreach (var w in _order)
        {
            if (w.DrawnFrame == _frame)
            {
                DrawList.AddRange(w.Commands);
            }
        }

        if (Pressed && !_pressTaken)
        {
            SetFocus(0, null);
        }

        if (Released || !Held)
        {
            ActiveControl = 0;
        }

        (_lastHitRects, _hitRects) = (_hitRects, _lastHitRects);
    }

    private GuiEvent ReadKeyEvent()
    {
        KeyCode down = KeyCode.None;
        foreach (var key in Keys)
        {
            if (key == KeyCode.None)
            {
                continue;
            }

            if (Input.GetKeyUp(key))
            {
                return new GuiEvent(GuiEventType.KeyUp, key);
            }

            if (down == KeyCode.None && Input.GetKeyDown(key))
            {
                down = key;
            }
        }

        return down == KeyCode.None ? new GuiEvent(GuiEventType.Repaint, KeyCode.None) : new GuiEvent(GuiEventType.KeyDown, down);
    }

    internal void SetNextControlName(string? name)
    {
        EnsureFrame();
        _nextName = name;
    }

    // Takes effect when the named control is next drawn.
    internal void FocusControl(string name) => _pendingFocusName = name;

    private void SetFocus(int id, string? name)
    {
        KeyboardControl = id;
        FocusedControlName = name ?? string.Empty;
    }

    /// <summary>A control's id, stable from frame to frame while the GUI draws the same controls in the same order.</summary>
    private int NextId(out string? name)
    {
        EnsureFrame();
        name = _nextName;
        _nextName = null;
        var id = HashCode.Combine(_window?.Id ?? int.MinValue, ++_counter);
        if (id == 0)
        {
            id = 1;
        }

        if (name is not null && _pendingFocusName == name)
        {
            _pendingFocusName = null;
            SetFocus(id, name);
        }
        else if (id == KeyboardControl)
        {
            FocusedControlName = name ?? string.Empty;
        }

        return id;
    }

    private Rect ToScreen(Rect r) => new(r.X + _offset.X, r.Y + _offset.Y, r.Width, r.Height);

    /// <summary>Whether the pointer is over the screen rectangle and no window drawn above this one covers it.</summary>
    private bool Hover(Rect screenRect)
    {
        var p = Pointer;
        if (!screenRect.Contains(p) || !_clip.Contains(p))
        {
            return false;
        }

        return TopWindowAt(p) == _window;
    }

    private GuiWindow? TopWindowAt(Vector2 p)
    {
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            var w = _order[i];
            if (w.DrawnFrame >= _frame - 1 && w.Rect.Contains(p))
            {
                return w;
            }
        }

        return null;
    }

    private void AddHit(Rect screenRect)
    {
        var r = Intersect(screenRect, _clip);
        if (r.Width > 0f && r.Height > 0f)
        {
            _hitRects.Add(r);
        }
    }

    /// <summary>The press logic shared by clickable controls: true on the release that completes a click.</summary>
    private bool Click(int id, Rect screenRect, out bool hover)
    {
        hover = Hover(screenRect);
        AddHit(screenRect);
        if (hover && Pressed && !_pressTaken)
        {
            _pressTaken = true;
            ActiveControl = id;
        }

        return Released && ActiveControl == id && hover;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.XMin, b.XMin);
        var y0 = Math.Max(a.YMin, b.YMin);
        var x1 = Math.Min(a.XMax, b.XMax);
        var y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    private readonly record struct Scope(Vector2 Offset, Rect Clip);

    /// <summary>A window's place, order and drawing.</summary>
    internal sealed class GuiWindow
    {
        public GuiWindow(int id) => Id = id;

        public int Id { get; }

        public Rect Rect { get; set; }

        public int DrawnFrame { get; set; } = -10;

        public List<GuiDrawCommand> Commands { get; } = new();
    }
}
