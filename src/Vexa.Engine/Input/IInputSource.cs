using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// The platform's raw input as it stands this frame: the pointer (mouse as touch 0) in pixels with the
/// origin at the bottom-left, buttons, wheel, keys and typed text.
/// </summary>
public interface IInputSource
{
    Vector2 PointerPosition { get; }

    /// <summary>Held state of a mouse button (0 left, 1 right, 2 middle).</summary>
    bool GetButton(int button);

    /// <summary>Wheel movement this frame (y is the usual wheel).</summary>
    Vector2 ScrollDelta { get; }

    bool GetKey(KeyCode key);

    /// <summary>Characters typed this frame.</summary>
    string TextInput { get; }
}
