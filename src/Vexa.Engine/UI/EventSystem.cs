using System.Numerics;

namespace Vexa.Engine.UI;

/// <summary>
/// Turns the pointer (mouse as touch 0) into UI events each frame: enter/exit, down, up, click,
/// begin-drag/drag/end-drag, drop and scroll, sent to the topmost graphic under the pointer (by canvas
/// order, then hierarchy order) and bubbling up to the nearest object that handles each event.
/// </summary>
public sealed partial class EventSystem : Behaviour
{
    private readonly List<RaycastResult> _hits = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<UIDrawItem> _items = new();
    private readonly PointerEventData _pointer = new();
    private readonly Dictionary<int, PointerEventData> _touchPointers = new();
    private readonly List<int> _endedTouches = new();
    private bool _hasLastPosition;

    private static List<EventSystem> Systems => EngineHost.Current.GetService(static _ => new SystemList()).Items;

    /// <summary>The most recently enabled event system, which is the one that processes input.</summary>
    public static EventSystem? Current
    {
        get
        {
            for (var i = Systems.Count - 1; i >= 0; i--)
            {
                if (Systems[i].IsAlive())
                {
                    return Systems[i];
                }

                Systems.RemoveAt(i);
            }

            return null;
        }
    }

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>The last selected object (set by controls on press).</summary>
    public SceneObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>The state of the mouse, which is touch 0 (with touches of its own, the state of finger 0).</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>The state of the pointer with that id while it is down, or null (the mouse is 0 and −1).</summary>
    public PointerEventData? GetPointer(int pointerId) =>
        _touchPointers.TryGetValue(pointerId, out var data) ? data
        : pointerId is 0 or -1 ? _pointer
        : null;

    /// <summary>Makes the object the selected one: the old one hears deselect, the new one select.</summary>
    public void SetSelectedGameObject(SceneObject? obj)
    {
        var old = CurrentSelectedGameObject;
        if (ReferenceEquals(old, obj))
        {
            return;
        }

        CurrentSelectedGameObject = obj;
        if (old is not null && old.IsAlive())
        {
            ExecuteEvents.Execute<IDeselectHandler>(old, _pointer, static (h, d) => h.OnDeselect(d));
        }

        if (obj is not null && obj.IsAlive())
        {
            ExecuteEvents.Execute<ISelectHandler>(obj, _pointer, static (h, d) => h.OnSelect(d));
        }
    }

    /// <summary>True when the pointer is over a graphic that pointer raycasts hit.</summary>
    public bool IsPointerOverGameObject() => _pointer.PointerEnter is { } o && o.IsAlive();

    /// <summary>Whether the pointer of that id (the mouse: 0 or −1; a finger: its id) is over an interface element.</summary>
    public bool IsPointerOverGameObject(int pointerId) => GetPointer(pointerId)?.PointerEnter is { } o && o.IsAlive();

    /// <summary>Every graphic under the screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        _canvases.Clear();
        CanvasCollector.CollectSortingCanvases(_canvases);
        for (var ci = _canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = _canvases[ci];
            _items.Clear();
            CanvasCollector.CollectItems(canvas, _items);
            for (var k = _items.Count - 1; k >= 0; k--)
            {
                var item = _items[k];
                var g = item.Graphic;
                if (!g.RaycastTarget || !item.BlocksRaycasts || item.Raycaster is not { IsActiveAndEnabled: true })
                {
                    continue;
                }

                // A rect mask clips clicks as it clips drawing: what it hides cannot be hit.
                if (g.Raycast(screenPoint) && (RectMask.ClipFor(g) is not { } clip || clip.Contains(screenPoint)))
                {
                    results.Add(new RaycastResult(g.SceneObject, g, canvas, canvas.SortingOrder, k, screenPoint));
                }
            }
        }
    }

    protected internal override void OnEnable() => Systems.Add(this);

    protected internal override void OnDisable()
    {
        Systems.Remove(this);
        SendExitToAll();
    }

    protected internal override void Update()
    {
        if (Current == this)
        {
            Process();
        }
    }

    /// <summary>Reads the input and sends this frame's pointer events: one pointer per touch, or the mouse.</summary>
    public void Process()
    {
        if (Input.TouchesFromSource)
        {
            ProcessTouches();
            return;
        }

        var data = _pointer;
        data.Reset();
        var position = new Vector2(Input.MousePosition.X, Input.MousePosition.Y);
        data.Delta = _hasLastPosition ? position - data.Position : Vector2.Zero;
        data.Position = position;
        _hasLastPosition = true;

        // Where the debug GUI has the pointer, the canvases do not see it (a release still ends their press).
        var guiHasPointer = EngineHost.Current.TryGetService<Gui.GuiContext>()?.CapturesPointer(position) == true;
        if (guiHasPointer)
        {
            _hits.Clear();
        }
        else
        {
            RaycastAll(position, _hits);
        }

        data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var current = _hits.Count > 0 ? _hits[0].SceneObject : null;

        var pressed = Input.GetMouseButtonDown(0) && !guiHasPointer;
        var released = Input.GetMouseButtonUp(0);
        data.Button = 0;

        // Enter comes first so a press that arrives with a jump lands on an object that was entered.
        HandleEnterExit(data, current);
        if (pressed)
        {
            ProcessPress(data, current);
        }

        if (Input.GetMouseButton(0) && !pressed)
        {
            ProcessDrag(data);
        }

        if (released)
        {
            ProcessRelease(data, current);
        }

        if (CurrentSelectedGameObject is { } selected && selected.IsAlive())
        {
            ExecuteEvents.Execute<IUpdateSelectedHandler>(selected, data, static (h, d) => h.OnUpdateSelected(d));
        }

        var scroll = guiHasPointer ? Vector2.Zero : Input.MouseScrollDelta;
        if (scroll != Vector2.Zero)
        {
            data.ScrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(current, data, static (h, d) => h.OnScroll(d));
        }
        else
        {
            data.ScrollDelta = Vector2.Zero;
        }
    }

    private sealed class SystemList
    {
        public List<EventSystem> Items { get; } = new();
    }
}
