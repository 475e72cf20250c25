using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// An input source laid over another one so a driver can move the pointer, hold buttons and press keys
/// through the same path as a player; what it does not hold comes from the source beneath.
/// </summary>
public sealed class ScriptedInput : IInputSource, ITouchSource
{
    private readonly bool[] _buttons = new bool[3];
    private readonly HashSet<KeyCode> _keys = new();
    private Vector2? _pointer;
    private Vector2? _scroll;
    private readonly List<Finger> _fingers = new();
    private readonly List<Touch> _touches = new();

    public ScriptedInput(IInputSource inner)
    {
        Inner = inner ?? throw new ArgumentNullException(nameof(inner));
    }

    /// <summary>The platform source beneath (the window, or a null source headless).</summary>
    public IInputSource Inner { get; }

    public Vector2 PointerPosition => _pointer ?? Inner.PointerPosition;

    public Vector2 ScrollDelta => _scroll ?? Inner.ScrollDelta;

    public string TextInput => Inner.TextInput;

    public bool GetButton(int button) =>
        ((uint)button < (uint)_buttons.Length && _buttons[button]) || Inner.GetButton(button);

    public bool GetKey(KeyCode key) => _keys.Contains(key) || Inner.GetKey(key);

    /// <summary>Puts the pointer at a screen point (pixels, origin bottom-left); null hands it back to the source.</summary>
    public void MovePointer(Vector2? position) => _pointer = position;

    /// <summary>Turns the wheel by this much each frame until set back to null.</summary>
    public void Scroll(Vector2? delta) => _scroll = delta;

    public void SetButton(int button, bool down)
    {
        if ((uint)button < (uint)_buttons.Length)
        {
            _buttons[button] = down;
        }
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (down)
        {
            _keys.Add(key);
        }
        else
        {
            _keys.Remove(key);
        }
    }

    /// <summary>True while a finger is held or was lifted since the last frame, or the source beneath reports touches.</summary>
    public bool ReportsTouches => _fingers.Count > 0 || Inner is ITouchSource { ReportsTouches: true };

    /// <summary>
    /// This frame's touches: each held finger began on its first frame, then moved or stayed; a lifted finger
    /// ends once. The input state reads them once per frame.
    /// </summary>
    public IReadOnlyList<Touch> Touches
    {
        get
        {
            if (_fingers.Count == 0)
            {
                return Inner is ITouchSource { ReportsTouches: true } inner ? inner.Touches : Array.Empty<Touch>();
            }

            _touches.Clear();
            for (var i = 0; i < _fingers.Count; i++)
            {
                var f = _fingers[i];
                var phase = !f.Reported ? TouchPhase.Began
                    : f.Lifted ? TouchPhase.Ended
                    : f.Position != f.Last ? TouchPhase.Moved
                    : TouchPhase.Stationary;
                _touches.Add(new Touch(f.Id, f.Position, f.Reported ? f.Position - f.Last : Vector2.Zero, phase));
                _fingers[i] = f with { Reported = true, Last = f.Position };
            }

            _fingers.RemoveAll(static f => f.Lifted && f.Reported);
            return _touches;
        }
    }

    /// <summary>Puts a finger down, or moves it while held (pixels, origin bottom-left).</summary>
    public void HoldFinger(int id, Vector2 position)
    {
        var i = _fingers.FindIndex(f => f.Id == id && !f.Lifted);
        if (i < 0)
        {
            _fingers.Add(new Finger(id, position, position, false, false));
        }
        else
        {
            _fingers[i] = _fingers[i] with { Position = position };
        }
    }

    /// <summary>Lifts a held finger; its touch ends on the next frame.</summary>
    public void LiftFinger(int id)
    {
        var i = _fingers.FindIndex(f => f.Id == id && !f.Lifted);
        if (i >= 0)
        {
            _fingers[i] = _fingers[i] with { Lifted = true };
        }
    }

    private readonly record struct Finger(int Id, Vector2 Position, Vector2 Last, bool Reported, bool Lifted);

    /// <summary>Lets go of everything the driver holds.</summary>
    public void ReleaseAll()
    {
        _fingers.Clear();
        Array.Clear(_buttons);
        _keys.Clear();
        _pointer = null;
        _scroll = null;
    }
}
