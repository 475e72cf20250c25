using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// An input source laid over another one so a driver can move the pointer, hold buttons and press keys
/// through the same path as a player; what it does not hold comes from the source beneath.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly bool[] _buttons = new bool[3];
    private readonly HashSet<KeyCode> _keys = new();
    private Vector2? _pointer;
    private Vector2? _scroll;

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

    /// <summary>Lets go of everything the driver holds.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_buttons);
        _keys.Clear();
        _pointer = null;
        _scroll = null;
    }
}
