using System.Numerics;

namespace Vexa.Engine;

/// <summary>Where a touch stands this frame. A cancelled touch is over, like an ended one.</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger on the screen this frame, in pixels with the origin at the bottom-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, int tapCount = 1)
{
    /// <summary>True on the touch's last frame (ended or cancelled).</summary>
    public bool IsOver => phase is TouchPhase.Ended or TouchPhase.Canceled;
}

/// <summary>A source that reports touches itself (a touch screen, or the synthetic source of tests).</summary>
public interface ITouchSource
{
    /// <summary>The touches of this frame.</summary>
    IReadOnlyList<Touch> Touches { get; }

    /// <summary>False while the source has no touches of its own, so the mouse stands in as touch 0.</summary>
    bool ReportsTouches => true;
}

/// <summary>Input set by code: tests and tools script pointers, buttons, keys and touches frame by frame.</summary>
public sealed class SyntheticInput : IInputSource, ITouchSource
{
    private readonly HashSet<KeyCode> _keys = new();
    private readonly bool[] _buttons = new bool[3];

    public Vector2 PointerPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public string TextInput { get; set; } = string.Empty;

    /// <summary>The touches to report; when null the mouse stands in as touch 0.</summary>
    public List<Touch>? TouchList { get; set; }

    IReadOnlyList<Touch> ITouchSource.Touches => TouchList ?? (IReadOnlyList<Touch>)Array.Empty<Touch>();

    /// <summary>True when this source reports touches of its own.</summary>
    public bool ReportsTouches => TouchList is not null;

    public bool GetButton(int button) => (uint)button < 3u && _buttons[button];

    public void SetButton(int button, bool held) => _buttons[button] = held;

    public bool GetKey(KeyCode key) => _keys.Contains(key);

    public void SetKey(KeyCode key, bool held)
    {
        if (held)
        {
            _keys.Add(key);
        }
        else
        {
            _keys.Remove(key);
        }
    }
}
