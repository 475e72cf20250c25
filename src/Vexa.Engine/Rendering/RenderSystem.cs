using System.Numerics;
using System.Runtime.CompilerServices;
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

    // Culls the registry's slots eight boxes at a time, then looks at the renderers that passed; a non-zero
    // stamp marks them as seen in this frame.
    private void Collect(Camera camera, List<Renderer> into, int stamp)
    {
        var registry = RenderRegistry.Current;
        registry.PrepareCull();
        var list = registry.Renderers;
        var items = list.Items;
        var slots = list.Slots;
        var end = list.End;
        if (!FrustumCulling)
        {
            for (var i = 0; i < end; i++)
            {
                Consider(camera, into, items, slots, i, stamp);
            }

            SortForDrawing(into);
            return;
        }

        GeometryUtility.CalculateFrustumPlanes(camera, _planes);
        var p = _planes;
        var nx0 = Vector256.Create(p[0].Normal.X);
        var ny0 = Vector256.Create(p[0].Normal.Y);
        var nz0 = Vector256.Create(p[0].Normal.Z);
        var d0 = Vector256.Create(p[0].D);
        var nx1 = Vector256.Create(p[1].Normal.X);
        var ny1 = Vector256.Create(p[1].Normal.Y);
        var nz1 = Vector256.Create(p[1].Normal.Z);
        var d1 = Vector256.Create(p[1].D);
        var nx2 = Vector256.Create(p[2].Normal.X);
        var ny2 = Vector256.Create(p[2].Normal.Y);
        var nz2 = Vector256.Create(p[2].Normal.Z);
        var d2 = Vector256.Create(p[2].D);
        var nx3 = Vector256.Create(p[3].Normal.X);
        var ny3 = Vector256.Create(p[3].Normal.Y);
        var nz3 = Vector256.Create(p[3].Normal.Z);
        var d3 = Vector256.Create(p[3].D);
        var nx4 = Vector256.Create(p[4].Normal.X);
        var ny4 = Vector256.Create(p[4].Normal.Y);
        var nz4 = Vector256.Create(p[4].Normal.Z);
        var d4 = Vector256.Create(p[4].D);
        var nx5 = Vector256.Create(p[5].Normal.X);
        var ny5 = Vector256.Create(p[5].Normal.Y);
        var nz5 = Vector256.Create(p[5].Normal.Z);
        var d5 = Vector256.Create(p[5].D);
        ref var cxs = ref MemoryMarshal.GetArrayDataReference(slots.Cx);
        ref var cys = ref MemoryMarshal.GetArrayDataReference(slots.Cy);
        ref var czs = ref MemoryMarshal.GetArrayDataReference(slots.Cz);
        ref var exs = ref MemoryMarshal.GetArrayDataReference(slots.Ex);
        ref var eys = ref MemoryMarshal.GetArrayDataReference(slots.Ey);
        ref var ezs = ref MemoryMarshal.GetArrayDataReference(slots.Ez);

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
            var outside = Outside(cx, cy, cz, ex, ey, ez, nx0, ny0, nz0, d0)
                | Outside(cx, cy, cz, ex, ey, ez, nx1, ny1, nz1, d1)
                | Outside(cx, cy, cz, ex, ey, ez, nx2, ny2, nz2, d2)
                | Outside(cx, cy, cz, ex, ey, ez, nx3, ny3, nz3, d3)
                | Outside(cx, cy, cz, ex, ey, ez, nx4, ny4, nz4, d4)
                | Outside(cx, cy, cz, ex, ey, ez, nx5, ny5, nz5, d5);
            var inside = ~outside.ExtractMostSignificantBits() & 0xFFu;
            while (inside != 0)
            {
                var j = i + BitOperations.TrailingZeroCount(inside);
                inside &= inside - 1;
                if (j < end)
                {
                    Consider(camera, into, items, slots, j, stamp);
                }
            }
        }

        SortForDrawing(into);
    }

    // The box is outside the plane when even its corner furthest along the normal is behind it (the same sum,
    // in the same order, as GeometryUtility.TestPlanesAABB).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Outside(
        Vector256<float> cx, Vector256<float> cy, Vector256<float> cz,
        Vector256<float> ex, Vector256<float> ey, Vector256<float> ez,
        Vector256<float> nx, Vector256<float> ny, Vector256<float> nz, Vector256<float> d)
    {
        var r = (ex * Vector256.Abs(nx)) + (ey * Vector256.Abs(ny)) + (ez * Vector256.Abs(nz));
        var dot = (nx * cx) + (ny * cy) + (nz * cz);
        return Vector256.LessThan(dot + d + r, Vector256<float>.Zero);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Consider(Camera camera, List<Renderer> into, Renderer?[] items, CullSlots slots, int i, int stamp)
    {
        var renderer = items[i];
        if (renderer is null || !renderer.IsActiveAndEnabled || !camera.DrawsLayer(renderer.SceneObject.Layer))
        {
            return;
        }

        into.Add(renderer);
        if (stamp != 0)
        {
            renderer.SeenStamp = stamp;
            slots.SeenStamps[i] = stamp;
        }
    }

    /// <summary>
    /// Orders a pass by render queue, then sorting order, then enable order. The keys are read once into a
    /// reused buffer, and a pass already in order (the usual case: one queue, enable order) is left as it is.
    /// </summary>
    private void SortForDrawing(List<Renderer> renderers)
    {
        var count = renderers.Count;
        if (_keys.Length < count)
        {
            _keys = new DrawKey[Math.Max(count, _keys.Length * 2)];
        }

        var sorted = true;
        for (var i = 0; i < count; i++)
        {
            var r = renderers[i];
            _keys[i] = new DrawKey(r.SharedMaterial?.RenderQueue ?? 2000, r.SortingOrder, r.Sequence);
            if (sorted && i > 0 && _keys[i].CompareTo(_keys[i - 1]) < 0)
            {
                sorted = false;
            }
        }

        if (!sorted)
        {
            _keys.AsSpan(0, count).Sort(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(renderers));
        }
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
            camera.NotifyPostRender();
        }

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
