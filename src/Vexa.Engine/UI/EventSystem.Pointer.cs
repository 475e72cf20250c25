/*
 * Turns the frame's touches into pointer events for scene objects. ProcessTouches keeps one
 * PointerEventData per finger across frames; for each touch it raycasts, sends enter and exit,
 * then handles a press or a drag, and finally a release when the touch is over. ProcessPress picks
 * the objects that take the press, click and drag, and the later steps work from those stored
 * choices until ProcessRelease clears them. The hit list is shared by all fingers and refilled for
 * each one.
 */
namespace Vexa.Engine.UI;

public sealed partial class EventSystem
{
    // Each finger is a pointer of its own: it enters, presses, drags and releases independently of the others.
    private void ProcessTouches()
    {
        var touches = Input.Touches;
        var gui = EngineHost.Current.TryGetService<Gui.GuiContext>();
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (!_touchPointers.TryGetValue(touch.fingerId, out var data))
            {
                // Finger 0 uses the event system's own _pointer, so its state outlives the touch;
                // other fingers get fresh data each time they land.
                data = touch.fingerId == 0 ? _pointer : new PointerEventData();
                data.PointerId = touch.fingerId;
                _touchPointers[touch.fingerId] = data;
            }

            data.Reset();
            data.Button = 0;
            data.Delta = touch.phase == TouchPhase.Began ? System.Numerics.Vector2.Zero : touch.deltaPosition;
            data.Position = touch.position;
            var guiHasPointer = gui?.CapturesPointer(touch.position) == true;
            if (guiHasPointer)
            {
                // The list still holds the previous finger's hits, so it is emptied here. With no
                // hit, hovered objects get their exit and no press starts, while a drag already
                // under way goes on.
                _hits.Clear();
            }
            else
            {
                RaycastAll(touch.position, _hits);
            }

            data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
            var current = _hits.Count > 0 ? _hits[0].SceneObject : null;
            // Runs before the press, so an object gets OnPointerEnter before OnPointerDown even
            // when the finger lands on it this frame.
            HandleEnterExit(data, current);
            if (touch.phase == TouchPhase.Began && !guiHasPointer)
            {
                ProcessPress(data, current);
            }
            else if (!touch.IsOver)
            {
                ProcessDrag(data);
            }

            if (touch.IsOver)
            {
                ProcessRelease(data, current);
                ExitAll(data);
                _endedTouches.Add(touch.fingerId);
            }
        }

        // A finger that vanished without an ending frame ends too, so no press is left held.
        foreach (var (id, data) in _touchPointers)
        {
            if (!Contains(touches, id) && !_endedTouches.Contains(id))
            {
                // A null target rules out a drop, but the pressed object still gets its pointer up
                // and a running drag its end.
                ProcessRelease(data, null);
                ExitAll(data);
                _endedTouches.Add(id);
            }
        }

        foreach (var id in _endedTouches)
        {
            _touchPointers.Remove(id);
        }

        _endedTouches.Clear();
        if (CurrentSelectedGameObject is { } selected && selected.IsAlive())
        {
            ExecuteEvents.Execute<IUpdateSelectedHandler>(selected, _pointer, static (h, d) => h.OnUpdateSelected(d));
        }
    }

    private static bool Contains(IReadOnlyList<Touch> touches, int fingerId)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].fingerId == fingerId)
            {
                return true;
            }
        }

        return false;
    }

    private void ProcessPress(PointerEventData data, SceneObject? current)
    {
        data.EligibleForClick = true;
        data.Delta = System.Numerics.Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // The object that handles the pointer down becomes the pressed one; if none does, the
        // click handler takes its place, so a click-only control still counts as pressed.
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(current, data, static (h, d) => h.OnPointerDown(d));
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        press ??= click;

        var now = Time.UnscaledTime;
        if (press is not null && press == data.PointerPress && now - data.ClickTime < 0.3f)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = press;
        data.RawPointerPress = current;
        data.PointerClick = click;
        // The drag target is fixed at the press, so the drag stays with it when the finger moves
        // off the object.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is not { } drag || !drag.IsAlive())
        {
            return;
        }

        if (!data.Dragging)
        {
            // Measured from the press position, so slow movement adds up over frames, and compared
            // squared to avoid a root. With a threshold of 10, a move of (6, 7) gives 85 < 100 and
            // waits; (6, 8) gives 100 and starts the drag.
            var moved = (data.Position - data.PressPosition).LengthSquared();
            if (data.UseDragThreshold && moved < PixelDragThreshold * PixelDragThreshold)
            {
                return;
            }

            ExecuteEvents.Execute<IBeginDragHandler>(drag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
        }

        // Dragging something other than the pressed object cancels that press and its click.
        if (data.PointerPress is not null && data.PointerPress != drag)
        {
            // Clearing PointerPress afterwards keeps ProcessRelease from sending a second pointer
            // up. If the dragged object is the pressed one, this block is skipped and the release
            // can still click.
            ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        if (data.Delta != System.Numerics.Vector2.Zero)
        {
            ExecuteEvents.Execute<IDragHandler>(drag, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void ProcessRelease(PointerEventData data, SceneObject? current)
    {
        if (data.PointerPress is not null)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        }

        // A click needs the same click handler under the finger at press and release: sliding from
        // a button's label to its icon still clicks, sliding to another button does not. A drop is
        // tried only when there was no click.
        var clickNow = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerClick is not null && data.PointerClick == clickNow && data.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(data.PointerClick, data, static (h, d) => h.OnPointerClick(d));
        }
        else if (data.Dragging && current is not null)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(current, data, static (h, d) => h.OnDrop(d));
        }

        if (data.Dragging && data.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }

        // Cleared last, because the up, click, drop and end-drag handlers above read this data.
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    /// <summary>Sends exit to objects the pointer left and enter to objects it reached, up to their common ancestor.</summary>
    private static void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        var old = data.PointerEnter is { } o && o.IsAlive() ? o : null;
        // When both are null the method goes on, so that objects left in Hovered after the entered
        // one was destroyed still get their exit below.
        if (target == old && old is not null)
        {
            return;
        }

        data.Hovered.RemoveAll(h => !h.IsAlive());
        // Objects from the common ancestor upwards stay hovered and get no event. Moving from
        // button A to button B in one panel sends exit to A and enter to B, and nothing to the
        // panel; without a common ancestor both walks run to the root.
        var common = target is null || old is null ? null : CommonRoot(old, target);
        if (old is not null)
        {
            for (var t = old.Transform; t is not null && t.SceneObject != common; t = t.Parent)
            {
                ExecuteEvents.Execute<IPointerExitHandler>(t.SceneObject, data, static (h, d) => h.OnPointerExit(d));
                data.Hovered.Remove(t.SceneObject);
            }
        }
        else if (target is null)
        {
            // Loops over a copy, so a handler that changes Hovered cannot break the enumeration.
            foreach (var h in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute<IPointerExitHandler>(h, data, static (x, d) => x.OnPointerExit(d));
            }

            data.Hovered.Clear();
        }

        // Set between the two walks: exit handlers still see the old object here, enter handlers
        // the new one.
        data.PointerEnter = target;
        if (target is null)
        {
            return;
        }

        for (var t = target.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(t.SceneObject, data, static (h, d) => h.OnPointerEnter(d));
            if (!data.Hovered.Contains(t.SceneObject))
            {
                data.Hovered.Add(t.SceneObject);
            }
        }
    }

    /// <summary>
    /// Climbs from a and returns the first ancestor that b also sits under, which is the nearest
    /// one; objects in separate trees give null.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject a, SceneObject b)
    {
        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private void SendExitToAll()
    {
        // Finger 0 may share _pointer and so be visited twice; the second ExitAll finds Hovered
        // empty and sends nothing.
        ExitAll(_pointer);
        foreach (var data in _touchPointers.Values)
        {
            ExitAll(data);
        }

        _touchPointers.Clear();
    }

    private static void ExitAll(PointerEventData data)
    {
        foreach (var h in data.Hovered.ToArray())
        {
            ExecuteEvents.Execute<IPointerExitHandler>(h, data, static (x, d) => x.OnPointerExit(d));
        }

        data.Hovered.Clear();
        data.PointerEnter = null;
    }
}
