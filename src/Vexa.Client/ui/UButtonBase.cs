/*
 * Gives buttons overridable press effects, which are empty here. Start fetches the
 * ClickEventListener for the button's object and hands it the down and up effects as handlers, so
 * a subclass such as UButtonScale only overrides those methods.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>Base of buttons with press effects: hooks pointer down and up of its click relay to the effects.</summary>
public class UButtonBase : Behaviour
{
    public delegate void OnButtonClick(SceneObject go);

    public OnButtonClick? OnClick;
    public OnButtonClick? OnSelected;

    [NotSerialized]
    public RectTransform? m_Transform;

    /// <summary>The local scale before the first frame.</summary>
    [NotSerialized]
    public Vector3 OriginScale = Vector3.One;

    public virtual void ButtonHover(SceneObject go, bool isValue)
    {
    }

    public virtual void ButtonDownEffect(SceneObject go, PointerEventData eventData)
    {
    }

    public virtual void ButtonUpEffect(SceneObject go, PointerEventData eventData)
    {
    }

    public virtual void ButtonEnterEffect()
    {
    }

    public virtual void ButtonExitEffect()
    {
    }

    public virtual void ButtonSelectEffect()
    {
    }

    public virtual void ButtonDeselectEffect()
    {
    }

    /// <summary>
    /// Keeps a transform assigned earlier, and stays null when the object's transform is not a
    /// RectTransform.
    /// </summary>
    protected override void Awake() => m_Transform ??= Transform as RectTransform;

    protected override void Start()
    {
        var relay = ClickEventListener.Get(SceneObject);
        // The method group binds to the virtual method, so the subclass's override is what runs on
        // a press.
        relay.SetPointerDownHandler(ButtonDownEffect);
        relay.SetPointerUpHandler(ButtonUpEffect);
        // Whatever scale the object has at this moment becomes its rest size; until then the field
        // reads as one.
        OriginScale = Transform.LocalScale;
    }
}
