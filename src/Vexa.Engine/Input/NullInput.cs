/*
 * Holds hand-set input values until they are changed; nothing resets between frames, so scroll and
 * typed text repeat until the caller clears them.
 */
using System.Numerics;

namespace Vexa.Engine;

/// <summary>Input that tests (and headless runs) set by hand: nothing is pressed unless they say so.</summary>
public sealed class NullInput : IInputSource
{
    private readonly bool[] _buttons = new bool[3];
    private readonly HashSet<KeyCode> _keys = new();

    public Vector2 PointerPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public string TextInput { get; set; } = string.Empty;

    /// <summary>
    /// The cast turns a negative index into a huge one, so a single comparison rejects both -1 and
    /// 3, which read as not pressed.
    /// </summary>
    public bool GetButton(int button) => (uint)button < (uint)_buttons.Length && _buttons[button];

    public void SetButton(int button, bool down)
    {
        if ((uint)button < (uint)_buttons.Length)
        {
            _buttons[button] = down;
        }
    }

    public bool GetKey(KeyCode key) => _keys.Contains(key);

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
}
