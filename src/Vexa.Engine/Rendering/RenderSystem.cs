using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Vexa.Engine.Rendering;

/// <summary>
/// The host's renderer: in the Render phase it collects enabled cameras by depth with the renderers each
/// one sees, then the canvases bottom to top, and hands the frame to the <see cref="Backend"/>.
/// </summary>
public sealed class RenderSystem : IFrameHandler
{
    private readonly RenderFrame _frame = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<UI.Canvas> _canvases = new();
    private readonly System.Numerics.Plane[] _planes = new System.Numerics.Plane[6];
    private DrawKey[] _keys = new DrawKey[64];
    private IRenderBackend _backend = new NullRenderBackend();
    private readonly List<QueuedMesh> _queued = new();
    private CameraPass? _single;
    private int _drawsBefore;

    private RenderSystem(EngineHost host)
    {
        host.AddPhaseHandler(FramePhase.Render, this);
        host.AddPhaseHandler(FramePhase.AfterGui, this);
        _host = host;
    }

    private readonly EngineHost _host;

    /// <summary>The current host's renderer, made (with a null backend) and registered on first use.</summary>
    public static RenderSystem Current => EngineHost.Current.GetService(static h => new RenderSystem(h));

    public IRenderBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new NullRenderBackend();
    }

    /// <summary>Whether mesh renderers outside a camera's view frustum are left out of its pass (on by default).</summary>
    public bool FrustumCulling { get; set; } = true;

    /// <summary>The frame built last, reused across frames.</summary>
    public RenderFrame LastFrame => _frame;

    public void RunPhase(FramePhase phase)
    {
        if (phase == FramePhase.AfterGui)
        {
            var gui = _host.TryGetService<Gui.GuiContext>();
            gui?.EndFrame();
            _backend.Present(gui?.DrawList);
            return;
        }

        if (phase != FramePhase.Render)
        {
            return;
        }

        BuildFrame(_frame);
        _backend.Render(_frame);
        _queued.Clear();
    }

    /// <summary>Adds a mesh draw to the frame being built (cleared after it is drawn).</summary>
    internal void QueueMesh(QueuedMesh draw) => _queued.Add(draw);

    /// <summary>Draws one camera at once through a backend that can (others ignore it).</summary>
    internal void RenderNow(Camera camera)
    {
        if (_backend is not IOnDemandRender now)
        {
            return;
        }

        _single ??= new CameraPass(camera);
        _single.Camera = camera;
        _single.Renderers.Clear();
        _single.ImageEffects.Clear();
        _single.Meshes.Clear();
        _single.DrawsBefore = _drawsBefore;
        camera.NotifyPreCull();
        Collect(camera, _single.Renderers, 0);
        camera.NotifyPreRender();
        now.RenderPass(_single);
    }

    /// <summary>
    /// The renderers <paramref name="camera"/> sees, in draw order (render queue, sorting order, enable order);
    /// with <see cref="FrustumCulling"/> on, mesh renderers outside its view frustum are left out.
    /// </summary>
    public static void CollectRenderers(Camera camera, List<Renderer> into) => Current.Collect(camera, into, 0);

    // Culls the registry's slots eight boxes at a time into a list of slot numbers, then looks at the renderers
    // that passed, reading their draw keys on the way; a non-zero stamp marks them as seen in this frame.
    private void Collect(Camera camera, List<Renderer> into, int stamp)
    {
        var registry = RenderRegistry.Current;
        registry.PrepareCull();
        var list = registry.Renderers;
        var end = list.End;
        // A cull writes whole lanes before trimming, so the list holds one lane more than the slots in use.
        if (_hits.Length < end + CullSlots.Lane)
        {
            _hits = new int[Math.Max(end + CullSlots.Lane, _hits.Length * 2)];
        }

        int hits;
        if (FrustumCulling)
        {
            GeometryUtility.CalculateFrustumPlanes(camera, _planes);
            hits = Cull(list.Slots, end, _planes, _hits);
        }
        else
        {
            for (var i = 0; i < end; i++)
            {
                _hits[i] = i;
            }

            hits = end;
        }

        var items = list.Items;
        var stamps = list.Slots.SeenStamps;
        var layers = list.Slots.Layers;
        var mask = camera.CullingMask;

        // Listed renderers are enabled on active objects, except while a disable step runs (a handler may draw
        // while its object's other renderers still wait for their own OnDisable): then everything is checked.
        var exact = _host.Lifecycle.DisableDepth > 0;
        var sorted = StartKeys(into);
        for (var h = 0; h < hits; h++)
        {
            if (h + 4 < hits)
            {
                CacheHint.Lines(items[_hits[h + 4]], 2);
            }

            var i = _hits[h];
            var renderer = items[i];
            var layer = layers[i];
            if (renderer is null || (uint)layer >= 32 || (mask & (1 << layer)) == 0
                || (exact ? !renderer.IsActiveAndEnabled : !renderer.Enabled || renderer.IsDestroyed))
            {
                continue;
            }

            sorted &= AddKey(into.Count, renderer);
            into.Add(renderer);
            if (stamp != 0)
            {
                renderer.SeenStamp = stamp;
                stamps[i] = stamp;
            }
        }

        if (!sorted)
        {
            _keys.AsSpan(0, into.Count).Sort(CollectionsMarshal.AsSpan(into));
        }
    }

    private int[] _hits = new int[CullSlots.Lane];

    // The slots whose box is at least partly inside every plane (the same sums, in the same order, as
    // GeometryUtility.TestPlanesAABB). Holes have negative extents and never pass; renderers that are not
    // culled have huge ones and always do.
    private static int Cull(CullSlots slots, int end, System.Numerics.Plane[] planes, int[] hits)
    {
        Span<Vector256<float>> plane = stackalloc Vector256<float>[6 * 7];
        for (var k = 0; k < 6; k++)
        {
            var n = planes[k].Normal;
            plane[(k * 7) + 0] = Vector256.Create(n.X);
            plane[(k * 7) + 1] = Vector256.Create(n.Y);
            plane[(k * 7) + 2] = Vector256.Create(n.Z);
            plane[(k * 7) + 3] = Vector256.Create(planes[k].D);
            plane[(k * 7) + 4] = Vector256.Create(MathF.Abs(n.X));
            plane[(k * 7) + 5] = Vector256.Create(MathF.Abs(n.Y));
            plane[(k * 7) + 6] = Vector256.Create(MathF.Abs(n.Z));
        }

        ref var cxs = ref MemoryMarshal.GetArrayDataReference(slots.Cx);
        ref var cys = ref MemoryMarshal.GetArrayDataReference(slots.Cy);
        ref var czs = ref MemoryMarshal.GetArrayDataReference(slots.Cz);
        ref var exs = ref MemoryMarshal.GetArrayDataReference(slots.Ex);
        ref var eys = ref MemoryMarshal.GetArrayDataReference(slots.Ey);
        ref var ezs = ref MemoryMarshal.GetArrayDataReference(slots.Ez);
        var count = 0;

        // The slot arrays are a whole number of lanes long, and slots past the end are holes.
        for (var i = 0; i < end; i += CullSlots.Lane)
        {
            var at = (nuint)i;
            var cx = Vector256.LoadUnsafe(ref cxs, at);
            var cy = Vector256.LoadUnsafe(ref cys, at);
            var cz = Vector256.LoadUnsafe(ref czs, at);
            var ex = Vector256.LoadUnsafe(ref exs, at);
            var ey = Vector256.LoadUnsafe(ref eys, at);
            var ez = Vector256.LoadUnsafe(ref ezs, at);
            var outside = Vector256<float>.Zero;
            for (var k = 0; k < 6 * 7; k += 7)
            {
                var r = (ex * plane[k + 4]) + (ey * plane[k + 5]) + (ez * plane[k + 6]);
                var dot = (plane[k] * cx) + (plane[k + 1] * cy) + (plane[k + 2] * cz);
                outside |= Vector256.LessThan(dot + plane[k + 3] + r, Vector256<float>.Zero);
            }

            var inside = ~outside.ExtractMostSignificantBits() & 0xFFu;
            while (inside != 0)
            {
                hits[count++] = i + BitOperations.TrailingZeroCount(inside);
                inside &= inside - 1;
            }
        }

        // Slots past the end are holes; only planes that are not numbers (a degenerate camera) let them through.
        while (count > 0 && hits[count - 1] >= end)
        {
            count--;
        }

        return count;
    }

    // Draw order: render queue, then sorting order, then enable order. The keys are read into a reused buffer
    // while the pass is collected, and a pass already in order (the usual case) is not sorted.
    // These are the keys of what the pass held before (normally nothing).
    private bool StartKeys(List<Renderer> into)
    {
        var sorted = true;
        for (var i = 0; i < into.Count; i++)
        {
            sorted &= AddKey(i, into[i]);
        }

        return sorted;
    }

    private Material? _keyMaterial;
    private int _keyQueue;

    // Writes the draw key of the renderer at position i; false when it sorts before the one at i - 1.
    private bool AddKey(int i, Renderer r)
    {
        if (_keys.Length <= i)
        {
            Array.Resize(ref _keys, Math.Max(i + 1, _keys.Length * 2));
        }

        // Nothing runs between two keys of one pass, so a material's queue is read once per run of renderers
        // sharing it (most of a field shares a handful of materials).
        var material = r.SharedMaterial;
        if (!ReferenceEquals(material, _keyMaterial) || i == 0)
        {
            _keyMaterial = material;
            _keyQueue = material?.RenderQueue ?? 2000;
        }

        var key = new DrawKey(_keyQueue, r.SortingOrder, r.Sequence);
        _keys[i] = key;
        return i == 0 || key.CompareTo(_keys[i - 1]) >= 0;
    }

    private readonly record struct DrawKey(int Queue, int Order, int Sequence) : IComparable<DrawKey>
    {
        public int CompareTo(DrawKey other)
        {
            var c = Queue.CompareTo(other.Queue);
            if (c != 0)
            {
                return c;
            }

            c = Order.CompareTo(other.Order);
            return c != 0 ? c : Sequence.CompareTo(other.Sequence);
        }
    }

    private int _seenStamp;
    private readonly List<Renderer> _seenChanged = new();

    // Renderers that became seen or unseen by every camera together hear it once the frame is built; the
    // handlers may enable or disable renderers, so the changes are listed first.
    private void NoticeVisibility(int stamp)
    {
        _seenChanged.Clear();
        var list = RenderRegistry.Current.Renderers;
        var items = list.Items;
        var stamps = list.Slots.SeenStamps;
        var seen = list.Slots.Seen;
        for (var i = 0; i < list.End; i++)
        {
            if ((stamps[i] == stamp) != seen[i] && items[i] is { } r)
            {
                _seenChanged.Add(r);
            }
        }

        foreach (var r in _seenChanged)
        {
            if (r.IsAlive() && (r.SeenStamp == stamp) != r.IsSeenByCamera)
            {
                r.NotifySeen(r.SeenStamp == stamp);
            }
        }

        _seenChanged.Clear();
    }

    /// <summary>Fills the frame from the registry without drawing it.</summary>
    public void BuildFrame(RenderFrame frame)
    {
        frame.Clear();
        DebugDraw.TakeInto(frame.Lines);
        var registry = RenderRegistry.Current;
        _cameras.Clear();
        foreach (var camera in registry.Cameras)
        {
            if (camera.IsActiveAndEnabled)
            {
                _cameras.Add(camera);
            }
        }

        _cameras.Sort(static (a, b) =>
        {
            var byDepth = a.Depth.CompareTo(b.Depth);
            return byDepth != 0 ? byDepth : a.Sequence.CompareTo(b.Sequence);
        });

        // Each camera's notices bracket the collection of what it sees, in draw order: an object a camera shows
        // only for itself (shown before its cull, hidden after its render) stays out of the later cameras' passes.
        var stamp = ++_seenStamp;
        foreach (var camera in _cameras)
        {
            _drawsBefore = frame.Cameras.Count;
            camera.NotifyPreCull();
            var pass = frame.AddCamera(camera);
            Collect(camera, pass.Renderers, stamp);

            camera.CollectImageEffects(pass.ImageEffects);
            foreach (var draw in _queued)
            {
                if ((draw.Camera is null || draw.Camera == camera) && camera.DrawsLayer(draw.Layer))
                {
                    pass.Meshes.Add(draw);
                }
            }

            camera.NotifyPreRender();
            _drawsBefore = frame.Cameras.Count;
            camera.NotifyPostRender();
        }

        _drawsBefore = 0;
        NoticeVisibility(stamp);
        _canvases.Clear();
        UI.CanvasCollector.CollectSortingCanvases(_canvases);
        foreach (var canvas in _canvases)
        {
            var pass = frame.AddCanvas(canvas);
            UI.CanvasCollector.CollectItems(canvas, pass.Items);
        }
    }
}
