/*
 * Forwards pointer, drag, drop and selection events on one object to public delegate fields,
 * passing that object and the event data. Callers reach the component through Get and assign the
 * fields they need; an event whose field is null is ignored. Unlike ClickEventListener it keeps no
 * pressed state and filters no clicks.
 */
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>One callback slot per pointer event kind; a new value replaces the old one.</summary>
public sealed class EventTriggerListener : Behaviour,
    IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, ISelectHandler, IUpdateSelectedHandler
{
    /// <summary>
    /// One signature serves all the slots, selection included, so the same method can be assigned
    /// to several of them.
    /// </summary>
    public delegate void VoidDelegate(SceneObject go, PointerEventData eventData);

    /// <summary>
    /// These are plain fields, so assigning replaces the callback, while += would chain a second
    /// one behind it.
    /// </summary>
    public VoidDelegate? onClick;
    public VoidDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onDrop;
    public VoidDelegate? onBeginDrag;
    public VoidDelegate? onDrag;
    public VoidDelegate? onEndDrag;

    /// <summary>
    /// Filled by soundMgr; a null answer is not kept, so the next read asks LuaHelper again.
    /// </summary>
    [NotSerialized]
    public SoundManager? mSoundMgr;

    /// <summary>The sound manager, taken from the facade on first read.</summary>
    public SoundManager? soundMgr => mSoundMgr ??= LuaHelper.GetSoundManager();

    /// <summary>
    /// Repeated calls for one object give the same component, so callers share its slots and a
    /// later assignment displaces an earlier one.
    /// </summary>
    public static EventTriggerListener Get(SceneObject go) => go.GetOrAddComponent<EventTriggerListener>();

    // Clicks play no sound here: buttons that want one carry a UISound.
    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(SceneObject, eventData);

    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(SceneObject, eventData);

    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(SceneObject, eventData);

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject, eventData);

    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject, eventData);

    /// <summary>
    /// The component implements the drag interfaces even while these slots are empty, so a search
    /// for handlers by interface still finds it.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(SceneObject, eventData);

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(SceneObject, eventData);

    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(SceneObject, eventData);

    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke(SceneObject, eventData);

    public void OnSelect(PointerEventData eventData) => onSelect?.Invoke(SceneObject, eventData);

    public void OnUpdateSelected(PointerEventData eventData) => onUpdateSelect?.Invoke(SceneObject, eventData);
}
