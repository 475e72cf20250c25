/*
 * Keeps pairs of event kind and callback on a component and runs the matching ones when a pointer
 * event reaches it. ExecuteEvents finds the component through the handler interfaces it
 * implements; each handler passes its own kind to Raise, which scans the list. That search looks
 * at the interfaces and not at the entries, so an active trigger takes a bubbling event even when
 * no entry matches its kind.
 */
namespace Vexa.Engine.UI;

/// <summary>The pointer events an <see cref="EventTrigger"/> entry answers.</summary>
public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    BeginDrag = 13,
    EndDrag = 14,
}

/// <summary>Hands the pointer events of its object to the callbacks registered per event kind.</summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    private readonly List<(EventTriggerType Kind, Action<PointerEventData> Callback)> _entries = new();

    public int EntryCount => _entries.Count;

    public void Add(EventTriggerType kind, Action<PointerEventData> callback)
    {
        // Refuses null at registration, so Raise can call each entry unchecked.
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add((kind, callback));
    }

    public void Clear() => _entries.Clear();

    private void Raise(EventTriggerType kind, PointerEventData data)
    {
        // Entries run in the order added, and a callback added twice for one kind runs twice.
        // Callbacks must not call Add or Clear here: changing the list makes the enumerator throw,
        // which skips the remaining entries.
        foreach (var (k, callback) in _entries)
        {
            if (k == kind)
            {
                callback(data);
            }
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);

    public void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);

    public void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);

    public void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);

    public void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);

    public void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);

    public void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);

    public void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);

    public void OnDrop(PointerEventData eventData) => Raise(EventTriggerType.Drop, eventData);
}
