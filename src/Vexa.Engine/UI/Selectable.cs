/*
 * Turns pointer events into two flags, hover and press, and paints the state they imply onto a
 * graphic. No state is stored: CurrentState works it out on each read from the flags and
 * IsInteractable, and ApplyState turns it into a tint. Handlers therefore change their flag first
 * and call ApplyState afterwards. Awake finds the graphic, OnEnable paints it, and OnDisable
 * clears the flags. Overrides of these methods need to call the base to keep the flags and tint in
 * step.
 */
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    None,
    ColorTint,
}

/// <summary>The tints of a control's states.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled, float ColorMultiplier = 1f, float FadeDuration = 0.1f)
{
    /// <summary>
    /// Leaves ColorMultiplier and FadeDuration at their declared defaults. A block made with
    /// default or new() skips those and has a ColorMultiplier of 0, so start from this one.
    /// </summary>
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.9607843f, 0.9607843f, 0.9607843f),
        new Color(0.78431374f, 0.78431374f, 0.78431374f),
        new Color(0.9607843f, 0.9607843f, 0.9607843f),
        new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f));
}

/// <summary>
/// Base of interactive controls: tracks hover and press, and tints <see cref="TargetGraphic"/> for the
/// normal, highlighted, pressed and disabled states. It reacts only while interactable and allowed by
/// the canvas groups above it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    /// <summary>The visible states, in the order their tints apply.</summary>
    public enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    /// <summary>
    /// Reads back only the control's own switch; IsInteractable also asks the canvas groups.
    /// Setting it repaints at once but leaves the hover and press flags alone.
    /// </summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState();
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public Graphic? TargetGraphic { get; set; }

    /// <summary>
    /// The cast throws on a plain transform, which is why Awake adds a RectTransform when there is
    /// none.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    protected bool IsPointerInside { get; private set; }

    protected bool IsPointerDown { get; private set; }

    /// <summary>Interactable and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>
    /// The order of the tests is the precedence. A press dragged off the control stays Pressed,
    /// because leaving clears only IsPointerInside.
    /// </summary>
    public SelectionState CurrentState =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : IsPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != 0)
        {
            return;
        }

        if (IsInteractable())
        {
            EventSystem.Current?.SetSelectedGameObject(SceneObject);
        }

        // Recorded even when not interactable, so a control enabled in mid-press shows Pressed;
        // until then CurrentState still gives Disabled.
        IsPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != 0)
        {
            return;
        }

        // Not gated by IsInteractable, so a control disabled during a press does not keep the
        // flag.
        IsPointerDown = false;
        ApplyState();
    }

    protected internal override void Awake()
    {
        if (Transform is not Vexa.Engine.UI.RectTransform)
        {
            SceneObject.AddComponent<RectTransform>();
        }

        // A graphic assigned earlier wins over the one on this object.
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        // Without this reset, enabling the control again would paint a hover or press from before.
        IsPointerDown = false;
        IsPointerInside = false;
        if (TargetGraphic is { } g && g.IsAlive() && Transition == Transition.ColorTint)
        {
            g.TintColor = Color.White;
        }
    }

    /// <summary>Applies the tint of the current state to the target graphic.</summary>
    protected void ApplyState()
    {
        if (Transition != Transition.ColorTint || TargetGraphic is not { } g || !g.IsAlive())
        {
            return;
        }

        var c = Colors;
        var tint = CurrentState switch
        {
            SelectionState.Disabled => c.Disabled,
            SelectionState.Pressed => c.Pressed,
            SelectionState.Highlighted => c.Highlighted,
            SelectionState.Selected => c.Selected,
            _ => c.Normal,
        };
        g.TintColor = tint * c.ColorMultiplier;
    }
}
