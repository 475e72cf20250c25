/*
 * Gives a UI test its own engine, a null render backend of a chosen size and a pointer that the
 * test drives by hand. The constructor installs backend and pointer, and the static builders then
 * create canvases, rects and images. The pointer methods set the input state first and run one
 * frame after it, while the hit queries run no frame and ask the event system directly.
 */
using System.Numerics;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

/// <summary>A fresh host with a 1280 × 720 null screen, hand-driven input and helpers to build UI trees.</summary>
internal sealed class UiFixture : IDisposable
{
    private readonly TestEngine _engine = new();

    /// <summary>
    /// The engine field is initialised before this body runs, so it exists by the time the render
    /// system is read.
    /// </summary>
    public UiFixture(int width = 1280, int height = 720)
    {
        Backend = new NullRenderBackend(width, height);
        RenderSystem.Current.Backend = Backend;
        Input.Source = Pointer;
    }

    public NullRenderBackend Backend { get; }

    public NullInput Pointer { get; } = new();

    public TestEngine Engine => _engine;

    public static Canvas Canvas(string name, int order = 0, bool raycaster = true)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        if (raycaster)
        {
            obj.AddComponent<GraphicRaycaster>();
        }

        // Lays the canvas out at once, because the hit queries run no frame that could do it.
        canvas.UpdateLayout();
        return canvas;
    }

    /// <summary>A child rect with centre anchors, placed by its centre in the parent's space.</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent(parent.Transform, false);
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>An image filling the whole parent.</summary>
    public static Image FullImage(Component parent, string name)
    {
        var rect = Rect(parent, name, Vector2.Zero, Vector2.Zero);
        rect.Stretch();
        return rect.SceneObject.AddComponent<Image>();
    }

    public EventSystem EventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>Moves the pointer (screen pixels, origin bottom-left) and runs one frame.</summary>
    public void MoveTo(float x, float y)
    {
        Pointer.PointerPosition = new Vector2(x, y);
        _engine.Host.RunFrames(1);
    }

    /// <summary>
    /// Nothing here lifts the button again, so a later move counts as a drag until Release.
    /// </summary>
    public void Press(float x, float y)
    {
        Pointer.PointerPosition = new Vector2(x, y);
        Pointer.SetButton(0, true);
        _engine.Host.RunFrames(1);
    }

    public void Release(float x, float y)
    {
        Pointer.PointerPosition = new Vector2(x, y);
        Pointer.SetButton(0, false);
        _engine.Host.RunFrames(1);
    }

    public List<RaycastResult> HitsAt(float x, float y)
    {
        // Reuses the current event system, so repeated queries don't pile up new ones. The full
        // name is needed because the EventSystem method hides the type here.
        var system = Vexa.Engine.UI.EventSystem.Current ?? EventSystem();
        var hits = new List<RaycastResult>();
        system.RaycastAll(new Vector2(x, y), hits);
        return hits;
    }

    public string? TopNameAt(float x, float y)
    {
        var hits = HitsAt(x, y);
        return hits.Count > 0 ? hits[0].SceneObject.Name : null;
    }

    public void Dispose() => _engine.Dispose();
}
