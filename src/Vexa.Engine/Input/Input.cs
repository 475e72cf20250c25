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

    /// <summary>Touches this frame: the source's own, or the mouse as touch 0 from its press to the frame it is released.</summary>
    public static int TouchCount => State.Frame().Touches.Count;

    /// <summary>The touches of this frame.</summary>
    public static IReadOnlyList<Touch> Touches => State.Frame().Touches;

    /// <summary>True when this frame's touches are the source's own; false when the mouse stands in as touch 0.</summary>
    public static bool TouchesFromSource => State.Frame().OwnTouches;

    /// <summary>Touch <paramref name="index"/> of this frame.</summary>
    public static Touch GetTouch(int index) => State.Frame().Touches[index];

    /// <summary>
    /// A named axis, smoothed: "Horizontal" (A/D, arrows), "Vertical" (W/S, arrows), "Mouse X" and "Mouse Y" (pointer
    /// movement), "Mouse ScrollWheel". An unknown name reads 0 and is logged once.
    /// </summary>
    public static float GetAxis(string axisName) => State.Frame().Axis(axisName, raw: false);

    /// <summary>A named axis without smoothing: −1, 0 or 1 for the key axes.</summary>
    public static float GetAxisRaw(string axisName) => State.Frame().Axis(axisName, raw: true);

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

    /// <summary>The device's acceleration in g. A desktop has no sensor: it reads (−1, −1, 0), a device lying
    /// still face up; tests set other readings.</summary>
    public static Vector3 Acceleration
    {
        get => State.Acceleration;
        set => State.Acceleration = value;
    }

    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

    /// <summary>Whether any key went down this frame.</summary>
    public static bool AnyKeyDown()
    {
        foreach (var key in AllKeys)
        {
            if (key != KeyCode.None && GetKeyDown(key))
            {
                return true;
            }
        }

        return false;
    }

    private sealed class InputState
    {
        private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();
        private readonly bool[] _buttons = new bool[3];
        private readonly bool[] _prevButtons = new bool[3];
        private readonly HashSet<KeyCode> _keys = new();
        private readonly HashSet<KeyCode> _prevKeys = new();
        private readonly List<Touch> _touches = new();
        private readonly HashSet<string> _unknownAxes = new(StringComparer.Ordinal);
        private int _frame = -1;
        private float _horizontal;
        private float _vertical;
        private Vector2 _pointerDelta;
        private bool _hasPointer;

        // How fast a key axis moves towards its target and falls back to rest, in units per second.
        private const float AxisSensitivity = 3f;
        private const float AxisGravity = 3f;

        public IReadOnlyList<Touch> Touches => _touches;

        public bool OwnTouches { get; private set; }

        public IInputSource Source { get; set; } = new NullInput();

        public Vector3 Acceleration { get; set; } = new(-1f, -1f, 0f);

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

            var previousPointer = Pointer;
            Pointer = src.PointerPosition;
            _pointerDelta = _hasPointer ? Pointer - previousPointer : Vector2.Zero;
            _hasPointer = true;
            Scroll = src.ScrollDelta;
            Text = src.TextInput;
            TakeTouches(src, previousPointer);
            var dt = Time.UnscaledDeltaTime;
            _horizontal = Smooth(_horizontal, KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow), dt);
            _vertical = Smooth(_vertical, KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow), dt);
            return this;
        }

        public float Axis(string name, bool raw)
        {
            switch (name)
            {
                case "Horizontal":
                    return raw ? KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow) : _horizontal;
                case "Vertical":
                    return raw ? KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow) : _vertical;
                case "Mouse X":
                    return _pointerDelta.X * 0.1f;
                case "Mouse Y":
                    return _pointerDelta.Y * 0.1f;
                case "Mouse ScrollWheel":
                    return Scroll.Y * 0.1f;
                default:
                    if (_unknownAxes.Add(name))
                    {
                        Log.Error($"Input Axis {name} is not setup.");
                    }

                    return 0f;
            }
        }

        private float KeyAxis(KeyCode plus, KeyCode plusAlt, KeyCode minus, KeyCode minusAlt)
        {
            var value = 0f;
            if (_keys.Contains(plus) || _keys.Contains(plusAlt))
            {
                value += 1f;
            }

            if (_keys.Contains(minus) || _keys.Contains(minusAlt))
            {
                value -= 1f;
            }

            return value;
        }

        private static float Smooth(float current, float target, float dt)
        {
            if (target == 0f)
            {
                var fall = AxisGravity * dt;
                return MathF.Abs(current) <= fall ? 0f : current - (MathF.Sign(current) * fall);
            }

            // Turning round starts from rest, so a reversal does not drift through the old direction.
            if (MathF.Sign(current) != 0f && MathF.Sign(current) != MathF.Sign(target))
            {
                current = 0f;
            }

            var next = current + (MathF.Sign(target) * AxisSensitivity * dt);
            return MathF.Abs(next) > MathF.Abs(target) ? target : next;
        }

        private void TakeTouches(IInputSource src, Vector2 previousPointer)
        {
            _touches.Clear();
            OwnTouches = src is ITouchSource { ReportsTouches: true };
            if (OwnTouches)
            {
                _touches.AddRange(((ITouchSource)src).Touches);
                return;
            }

            var held = _buttons[0];
            var was = _prevButtons[0];
            if (!held && !was)
            {
                return;
            }

            var delta = Pointer - previousPointer;
            var phase = held && !was ? TouchPhase.Began
                : !held ? TouchPhase.Ended
                : delta != Vector2.Zero ? TouchPhase.Moved
                : TouchPhase.Stationary;
            _touches.Add(new Touch(0, Pointer, phase == TouchPhase.Began ? Vector2.Zero : delta, phase));
        }
    }
}
