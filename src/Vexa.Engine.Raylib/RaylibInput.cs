/*
 * Answers the engine's input queries from Raylib's window state. Pointer, wheel, button and key
 * reads ask Raylib at the moment of the call, whereas typed text is collected by Poll and stays
 * the same until the next Poll. Key codes are translated through one static table.
 */
using System.Numerics;
using System.Text;
using Rl = Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;

namespace Vexa.Engine.Raylib;

/// <summary>Mouse (as pointer 0), wheel, keyboard and typed text from the window, with y measured from the bottom.</summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Built once for all instances. A key code missing from it reads as not held.
    /// </summary>
    private static readonly Dictionary<KeyCode, RlKey> KeyMap = BuildKeyMap();
    private readonly StringBuilder _typed = new();
    private string _text = string.Empty;

    /// <summary>Maps window positions into the scene when it is drawn at its own render size.</summary>
    internal static Func<Vector2, Vector2>? PointerMap { get; set; }

    /// <summary>
    /// Flips y before PointerMap runs, so the map receives bottom-up window coordinates. In a
    /// window 720 high, a mouse y of 20 gives 700.
    /// </summary>
    public Vector2 PointerPosition
    {
        get
        {
            var window = new Vector2(Rl.GetMouseX(), Rl.GetScreenHeight() - Rl.GetMouseY());
            return PointerMap is { } map ? map(window) : window;
        }
    }

    public Vector2 ScrollDelta => Rl.GetMouseWheelMoveV();

    /// <summary>
    /// Text from the latest Poll, empty before the first one. Reading it does not consume it.
    /// </summary>
    public string TextInput => _text;

    /// <summary>
    /// Only buttons 0 to 2 reach Raylib; any other number returns false.
    /// </summary>
    public bool GetButton(int button) => button is >= 0 and <= 2 && Rl.IsMouseButtonDown((Raylib_cs.MouseButton)button);

    public bool GetKey(KeyCode key)
    {
        // Mouse codes are not in KeyMap, so they become button numbers by their distance from
        // Mouse0.
        if (key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2)
        {
            return GetButton(key - KeyCode.Mouse0);
        }

        return KeyMap.TryGetValue(key, out var k) && Rl.IsKeyDown(k);
    }

    /// <summary>Drains the window's typed characters; call once per frame before the frame runs.</summary>
    public void Poll()
    {
        _typed.Clear();
        // Raylib queues typed codepoints and returns 0 once the queue is empty. A codepoint above
        // U+FFFF becomes two chars, so the text can be longer than the number of characters typed.
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            _typed.Append(char.ConvertFromUtf32(c));
        }

        // Backspace and Enter do not arrive through the character queue, so they are added as
        // control characters. They follow the frame's other characters, whatever order the keys
        // were pressed in.
        if (Rl.IsKeyPressed(RlKey.Backspace))
        {
            _typed.Append('\b');
        }

        if (Rl.IsKeyPressed(RlKey.Enter))
        {
            _typed.Append('\n');
        }

        _text = _typed.ToString();
    }

    /// <summary>
    /// Lists the irregular keys one by one, then fills letters, digits and function keys by offset.
    /// </summary>
    private static Dictionary<KeyCode, RlKey> BuildKeyMap()
    {
        var map = new Dictionary<KeyCode, RlKey>
        {
            [KeyCode.Backspace] = RlKey.Backspace,
            [KeyCode.Tab] = RlKey.Tab,
            [KeyCode.Return] = RlKey.Enter,
            [KeyCode.Pause] = RlKey.Pause,
            [KeyCode.Escape] = RlKey.Escape,
            [KeyCode.Space] = RlKey.Space,
            [KeyCode.Quote] = RlKey.Apostrophe,
            [KeyCode.Comma] = RlKey.Comma,
            [KeyCode.Minus] = RlKey.Minus,
            [KeyCode.Period] = RlKey.Period,
            [KeyCode.Slash] = RlKey.Slash,
            [KeyCode.Semicolon] = RlKey.Semicolon,
            [KeyCode.Equals] = RlKey.Equal,
            [KeyCode.LeftBracket] = RlKey.LeftBracket,
            [KeyCode.Backslash] = RlKey.Backslash,
            [KeyCode.RightBracket] = RlKey.RightBracket,
            [KeyCode.BackQuote] = RlKey.Grave,
            [KeyCode.Delete] = RlKey.Delete,
            [KeyCode.KeypadPeriod] = RlKey.KpDecimal,
            [KeyCode.KeypadDivide] = RlKey.KpDivide,
            [KeyCode.KeypadMultiply] = RlKey.KpMultiply,
            [KeyCode.KeypadMinus] = RlKey.KpSubtract,
            [KeyCode.KeypadPlus] = RlKey.KpAdd,
            [KeyCode.KeypadEnter] = RlKey.KpEnter,
            [KeyCode.UpArrow] = RlKey.Up,
            [KeyCode.DownArrow] = RlKey.Down,
            [KeyCode.RightArrow] = RlKey.Right,
            [KeyCode.LeftArrow] = RlKey.Left,
            [KeyCode.Insert] = RlKey.Insert,
            [KeyCode.Home] = RlKey.Home,
            [KeyCode.End] = RlKey.End,
            [KeyCode.PageUp] = RlKey.PageUp,
            [KeyCode.PageDown] = RlKey.PageDown,
            [KeyCode.Numlock] = RlKey.NumLock,
            [KeyCode.CapsLock] = RlKey.CapsLock,
            [KeyCode.ScrollLock] = RlKey.ScrollLock,
            [KeyCode.RightShift] = RlKey.RightShift,
            [KeyCode.LeftShift] = RlKey.LeftShift,
            [KeyCode.RightControl] = RlKey.RightControl,
            [KeyCode.LeftControl] = RlKey.LeftControl,
            [KeyCode.RightAlt] = RlKey.RightAlt,
            [KeyCode.LeftAlt] = RlKey.LeftAlt,
        };
        // Relies on both enums numbering their letters consecutively: i = 2 pairs C with C.
        for (var i = 0; i < 26; i++)
        {
            map[KeyCode.A + i] = RlKey.A + i;
        }

        // One pass covers both digit rows: i = 3 maps Alpha3 to Three and Keypad3 to Kp3.
        for (var i = 0; i < 10; i++)
        {
            map[KeyCode.Alpha0 + i] = RlKey.Zero + i;
            map[KeyCode.Keypad0 + i] = RlKey.Kp0 + i;
        }

        // Covers F1 to F12.
        for (var i = 0; i < 12; i++)
        {
            map[KeyCode.F1 + i] = RlKey.F1 + i;
        }

        return map;
    }
}
