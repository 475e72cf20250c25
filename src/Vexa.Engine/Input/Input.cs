using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Per-frame input for game code: held states and this frame's press and release edges. The state is
/// read from the host's <see cref="IInputSource"/> once per frame, on first use.
/// </summary>
public static class Input
{
    private static InputState State => EngineHost.Current.GetService(static _ => new InputState());

    /// <summary>The source read each frame; <see cref="NullInput"/> until a backend sets one.</summary>
    public static IInputSource Source
    {
        get => State.Source;
        set => State.Source = value;
    }

    /// <summary>Pointer position in pixels, origin bottom-left (z is 0).</summary>
    public static Vector3 MousePosition => new(State.Frame().Pointer, 0f);

    public static Vector2 MouseScrollDelta => State.Frame().Scroll;

    public static string InputString => State.Frame().Text;

    /// <summary>Touches on the desktop: the mouse counts as touch 0 while its left button is held.</summary>
    public static int TouchCount => GetMouseButton(0) ? 1 : 0;

    public static bool GetMouseButton(int button) => State.Frame().Button(button, current: true);

    public static bool GetMouseButtonDown(int button)
    {
        var s = State.Frame();
        return s.Button(button, current: true) && !s.Button(button, current: false);
    }

    public static bool GetMouseButtonUp(int button)
    {
        var s = State.Frame();
        return !s.Button(button, current: true) && s.Button(button, current: false);
    }

    public static bool GetKey(KeyCode key) => State.Frame().Key(key, current: true);

    public static bool GetKeyDown(KeyCode key)
    {
        var s = State.Frame();
        return s.Key(key, current: true) && !s.Key(key, current: false);
    }

    public static bool GetKeyUp(KeyCode key)
    {
        var s = State.Frame();
        return !s.Key(key, current: true) && s.Key(key, current: false);
    }

    public static bool AnyKey => State.Frame().AnyHeld;

    private sealed class InputState
    {
        private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();
        private readonly bool[] _buttons = new bool[3];
        private readonly bool[] _prevButtons = new bool[3];
        private readonly HashSet<KeyCode> _keys = new();
        private readonly HashSet<KeyCode> _prevKeys = new();
        private int _frame = -1;

        public IInputSource Source { get; set; } = new NullInput();

        public Vector2 Pointer { get; private set; }

        public Vector2 Scroll { get; private set; }

        public string Text { get; private set; } = string.Empty;

        public bool AnyHeld => _keys.Count > 0 || _buttons[0] || _buttons[1] || _buttons[2];

        public bool Button(int button, bool current) =>
            (uint)button < 3u && (current ? _buttons[button] : _prevButtons[button]);

        public bool Key(KeyCode key, bool current) => current ? _keys.Contains(key) : _prevKeys.Contains(key);

        /// <summary>Takes this frame's snapshot on the first call of the frame.</summary>
        public InputState Frame()
        {
            var frame = Time.FrameCount;
            if (frame == _frame)
            {
                return this;
            }

            _frame = frame;
            var src = Source;
            for (var i = 0; i < 3; i++)
            {
                _prevButtons[i] = _buttons[i];
                _buttons[i] = src.GetButton(i);
            }

            _prevKeys.Clear();
            _prevKeys.UnionWith(_keys);
            _keys.Clear();
            foreach (var key in AllKeys)
            {
                if (key != KeyCode.None && src.GetKey(key))
                {
                    _keys.Add(key);
                }
            }

            Pointer = src.PointerPosition;
            Scroll = src.ScrollDelta;
            Text = src.TextInput;
            return this;
        }
    }
}
