using System.Numerics;

namespace Vexa.Engine.UI;

/// <summary>One raycast hit: the graphic's object, its distance and sort keys.</summary>
public readonly record struct RaycastResult(SceneObject SceneObject, Graphic Graphic, Canvas Canvas, int SortingOrder, int Depth, Vector2 ScreenPosition)
{
    public bool IsValid => SceneObject is not null && SceneObject.IsAlive();
}

/// <summary>The state of one pointer (mouse or touch) handed to event handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>Which mouse button: 0 left, 1 right, 2 middle.</summary>
    public int Button { get; set; }

    /// <summary>Touch id; the mouse is touch 0 on the desktop.</summary>
    public int PointerId { get; set; }

    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object under the pointer that received enter.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received pointer down (the press handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object under the pointer at press time, before looking for a handler.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? PointerDrag { get; set; }

    /// <summary>The click handler chosen at press time.</summary>
    public SceneObject? PointerClick { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    public bool Dragging { get; set; }

    /// <summary>False once a drag moved the press away from its click.</summary>
    public bool EligibleForClick { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    /// <summary>Objects the pointer is over, from the hit object up to its root.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>Set by a handler to stop the event from going further.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    /// <summary>The camera of the canvas under the press, used to convert to local rect points.</summary>
    public Rendering.Camera? PressEventCamera => PointerPressRaycast.Canvas?.EventCamera;

    public Rendering.Camera? EnterEventCamera => PointerCurrentRaycast.Canvas?.EventCamera;
}
