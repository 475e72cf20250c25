/*
 * Passes each pointer event on one object to the delegate registered for it, with that object and
 * the event data. Handlers are chained by the Set methods on the listener that Get finds or adds.
 * The release carries the real logic: after its own callbacks it may raycast again and hand a
 * click to an item under a tips overlay. The flag it then sets makes OnPointerClick drop this
 * object's click, and the next release clears it.
 */
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

/// <summary>
/// Relays pointer click, double click, down, up, enter and exit to lists of callbacks. A release over a
/// tips overlay clicks the "ItemCell" item below it and swallows the overlay's own next click.
/// </summary>
public sealed class ClickEventListener : Behaviour,
    IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Reused by every release that raycasts, so it must be cleared before each one.
    /// </summary>
    private readonly List<RaycastResult> _hits = new();

    public Action<SceneObject, PointerEventData>? mClickedHandler;
    public Action<SceneObject, PointerEventData>? mDoubleClickedHandler;
    public Action<SceneObject, PointerEventData>? mOnPointerDownHandler;
    public Action<SceneObject, PointerEventData>? mOnPointerUpHandler;
    public Action<SceneObject, PointerEventData>? mOnPointerEnterHandler;
    public Action<SceneObject, PointerEventData>? mOnPointerExitHandler;

    [NotSerialized]
    public bool mIsPressed;

    /// <summary>
    /// Set only after a click was passed on to an item; while true, OnPointerClick does nothing.
    /// </summary>
    [NotSerialized]
    public bool mForbidEvent;

    public bool IsPressd => mIsPressed;

    public static ClickEventListener Get(SceneObject go) => go.GetOrAddComponent<ClickEventListener>();

    /// <summary>
    /// Despite the name this adds to the list: the same handler given twice runs twice per click.
    /// </summary>
    public void SetClickEventHandler(Action<SceneObject, PointerEventData> handler) => mClickedHandler += handler;

    public void SetDoubleClickEventHandler(Action<SceneObject, PointerEventData> handler) => mDoubleClickedHandler += handler;

    public void SetPointerDownHandler(Action<SceneObject, PointerEventData> handler) => mOnPointerDownHandler += handler;

    public void SetPointerUpHandler(Action<SceneObject, PointerEventData> handler) => mOnPointerUpHandler += handler;

    public void SetPointerEnterHandler(Action<SceneObject, PointerEventData> handler) => mOnPointerEnterHandler += handler;

    public void SetPointerExitHandler(Action<SceneObject, PointerEventData> handler) => mOnPointerExitHandler += handler;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (mForbidEvent)
        {
            return;
        }

        // Only a count of exactly 2 goes to the double-click list; counts of 1 and 3 both run the
        // plain click list.
        if (eventData.ClickCount == 2)
        {
            mDoubleClickedHandler?.Invoke(SceneObject, eventData);
            return;
        }

        mClickedHandler?.Invoke(SceneObject, eventData);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        mIsPressed = true;
        mOnPointerDownHandler?.Invoke(SceneObject, eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Cleared before the callbacks run, so a handler that reads IsPressd during the release
        // gets false.
        mIsPressed = false;
        mOnPointerUpHandler?.Invoke(SceneObject, eventData);
        mForbidEvent = false;
        var under = eventData.PointerCurrentRaycast.SceneObject;
        // The callbacks above may have destroyed the object, hence the alive check; only the
        // TipsPenetrate layer lets a click through.
        if (under is null || !under.IsAlive() || under.Layer != (int)ELayer.TipsPenetrate)
        {
            return;
        }

        var system = EventSystem.Current;
        if (system is null)
        {
            return;
        }

        _hits.Clear();
        system.RaycastAll(eventData.Position, _hits);
        foreach (var hit in _hits)
        {
            // The overlay is itself among the hits and must not receive the forwarded click.
            if (!hit.IsValid || hit.SceneObject == under)
            {
                continue;
            }

            var target = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.SceneObject);
            // The tag is tested on the object that handles the click, not on the graphic that was
            // hit.
            if (target is null || !target.CompareTag("ItemCell"))
            {
                continue;
            }

            ExecuteEvents.Execute<IPointerClickHandler>(target, eventData, static (h, d) => h.OnPointerClick(d));
            // Set after the forwarding and followed by the break, so one release clicks at most
            // one item.
            mForbidEvent = true;
            break;
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => mOnPointerEnterHandler?.Invoke(SceneObject, eventData);

    public void OnPointerExit(PointerEventData eventData) => mOnPointerExitHandler?.Invoke(SceneObject, eventData);

    protected override void OnDestroy()
    {
        // Dropping the delegates releases whatever objects the callbacks captured.
        mClickedHandler = null;
        mDoubleClickedHandler = null;
        mOnPointerDownHandler = null;
        mOnPointerUpHandler = null;
        mOnPointerEnterHandler = null;
        mOnPointerExitHandler = null;
    }
}
