using System.Collections;

namespace Vexa.Engine.Rendering;

/// <summary>The host's enabled cameras, renderers and canvases, kept as they enable and disable.</summary>
public sealed class RenderRegistry
{
    private int _nextSequence;

    public List<Camera> Cameras { get; } = new();

    /// <summary>Enabled renderers in enable order (enable and disable a renderer to change it).</summary>
    public RendererList Renderers { get; } = new();

    public List<UI.Canvas> Canvases { get; } = new();

    /// <summary>Enabled lights in creation order.</summary>
    public List<Light> Lights { get; } = new();

    /// <summary>The registry of the current host.</summary>
    public static RenderRegistry Current => EngineHost.Current.GetService(static _ => new RenderRegistry());

    /// <summary>A growing number that breaks ties between equal sort keys (first enabled draws first).</summary>
    internal int NextSequence() => ++_nextSequence;

    private readonly List<MeshRenderer> _boundsQueue = new();
    private int _meshEpoch = Mesh.BoundsEpoch;

    internal void Add(Renderer renderer)
    {
        if (renderer.Registry == this)
        {
            return;
        }

        renderer.Registry = this;
        Renderers.Append(renderer);
        if (renderer is MeshRenderer mesh)
        {
            QueueBounds(mesh);
        }
    }

    internal void Remove(Renderer renderer)
    {
        if (renderer.Registry != this)
        {
            return;
        }

        Renderers.RemoveAt(renderer.RegistryIndex);
        renderer.Registry = null;
        renderer.RegistryIndex = -1;
    }

    internal void QueueBounds(MeshRenderer renderer)
    {
        if (!renderer.BoundsQueued)
        {
            renderer.BoundsQueued = true;
            _boundsQueue.Add(renderer);
        }
    }

    /// <summary>Sets the box a renderer without a mesh box (a skinned one) is culled by until it sets another.</summary>
    internal void SetCullBox(Renderer renderer, Bounds box) => Renderers.Slots.SetBox(renderer.RegistryIndex, box.Center, box.Extents);

    internal void SetSeen(Renderer renderer, bool seen) => Renderers.Slots.Seen[renderer.RegistryIndex] = seen;

    /// <summary>Keeps the layer the cull reads for the registered renderers of <paramref name="obj"/>.</summary>
    internal static void LayerChanged(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Renderer { Registry: { } registry } r)
            {
                registry.Renderers.Slots.Layers[r.RegistryIndex] = obj.Layer;
            }
        }
    }

    /// <summary>
    /// Makes the slots ready for a cull: holes left by disabled renderers closed, and the boxes of renderers that
    /// moved or whose mesh changed worked out again (only those).
    /// </summary>
    internal void PrepareCull()
    {
        var list = Renderers;
        list.Compact();
        var slots = list.Slots;
        var epoch = Mesh.BoundsEpoch;
        if (epoch != _meshEpoch)
        {
            // Some mesh changed its bounds: look for the renderers drawing one of the changed meshes.
            _meshEpoch = epoch;
            for (var i = 0; i < list.End; i++)
            {
                if (slots.Meshes[i] is { } m && (m.BoundsStamp != slots.MeshStamps[i] || m.IsDestroyed))
                {
                    QueueBounds((MeshRenderer)list.Items[i]!);
                }
            }
        }

        var queue = _boundsQueue;
        for (var q = 0; q < queue.Count; q++)
        {
            var r = queue[q];
            r.BoundsQueued = false;
            if (r.Registry != this)
            {
                continue;
            }

            var i = r.RegistryIndex;
            var b = r.WorldBounds;
            slots.SetBox(i, b.Center, b.Extents);
            slots.Meshes[i] = r.BoundsMesh;
            slots.MeshStamps[i] = r.BoundsMeshStamp;
        }

        queue.Clear();
    }
}

/// <summary>
/// The enabled renderers of a registry in enable order, with per-slot culling data kept beside them in plain
/// arrays (box centres and extents per axis, seen stamps), so a cull reads contiguous memory instead of every
/// renderer. A disabled renderer leaves a hole that the next cull closes.
/// </summary>
public sealed class RendererList : IReadOnlyCollection<Renderer>
{
    internal Renderer?[] Items = new Renderer?[CullSlots.Lane];
    internal readonly CullSlots Slots = new(CullSlots.Lane);

    /// <summary>Slots in use, holes included.</summary>
    internal int End;

    private int _holes;
    private int _firstHole = int.MaxValue;

    public int Count => End - _holes;

    public bool Contains(Renderer renderer) =>
        (uint)renderer.RegistryIndex < (uint)End && ReferenceEquals(Items[renderer.RegistryIndex], renderer);

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Renderer> IEnumerable<Renderer>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void Append(Renderer renderer)
    {
        if (End == Items.Length)
        {
            if (_holes > 0)
            {
                Compact();
            }

            if (End == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
                Slots.Grow(Items.Length);
            }
        }

        var i = End++;
        Items[i] = renderer;
        renderer.RegistryIndex = i;
        Slots.SeenStamps[i] = renderer.SeenStamp;
        Slots.Layers[i] = renderer.SceneObject.Layer;
        Slots.Seen[i] = renderer.IsSeenByCamera;
        Slots.Meshes[i] = null;
        if (renderer is MeshRenderer)
        {
            // Until its box is worked out (before the next cull) it passes nothing.
            Slots.SetHole(i);
        }
        else
        {
            Slots.SetAlways(i);
        }
    }

    internal void RemoveAt(int i)
    {
        Items[i] = null;
        Slots.Meshes[i] = null;
        Slots.SetHole(i);
        _holes++;
        _firstHole = Math.Min(_firstHole, i);
    }

    /// <summary>Closes the holes, keeping the order.</summary>
    internal void Compact()
    {
        if (_holes == 0)
        {
            return;
        }

        var write = _firstHole;
        for (var read = _firstHole; read < End; read++)
        {
            var r = Items[read];
            if (r is null)
            {
                continue;
            }

            Items[write] = r;
            r.RegistryIndex = write;
            Slots.Move(read, write);
            write++;
        }

        for (var i = write; i < End; i++)
        {
            Items[i] = null;
            Slots.Meshes[i] = null;
            Slots.SetHole(i);
        }

        End = write;
        _holes = 0;
        _firstHole = int.MaxValue;
    }

    public struct Enumerator : IEnumerator<Renderer>
    {
        private readonly RendererList _list;
        private int _index;

        internal Enumerator(RendererList list)
        {
            _list = list;
            _index = -1;
            Current = null!;
        }

        public Renderer Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var items = _list.Items;
            while (++_index < _list.End)
            {
                if (items[_index] is { } r)
                {
                    Current = r;
                    return true;
                }
            }

            return false;
        }

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}

/// <summary>
/// Culling data by slot: box centre and extents per axis in separate arrays (eight boxes fill one SIMD register),
/// the seen stamp and flag, and the mesh the box came from. Lengths stay a multiple of <see cref="Lane"/>.
/// A hole has negative extents (outside every frustum); a renderer that is never culled, huge ones.
/// </summary>
internal sealed class CullSlots
{
    public const int Lane = 8;

    private const float Huge = 1e30f;

    public float[] Cx, Cy, Cz, Ex, Ey, Ez;
    public int[] SeenStamps, MeshStamps, Layers;
    public bool[] Seen;
    public Mesh?[] Meshes;

    public CullSlots(int capacity)
    {
        Cx = new float[capacity];
        Cy = new float[capacity];
        Cz = new float[capacity];
        Ex = new float[capacity];
        Ey = new float[capacity];
        Ez = new float[capacity];
        SeenStamps = new int[capacity];
        MeshStamps = new int[capacity];
        Layers = new int[capacity];
        Seen = new bool[capacity];
        Meshes = new Mesh?[capacity];
        for (var i = 0; i < capacity; i++)
        {
            SetHole(i);
        }
    }

    public void Grow(int capacity)
    {
        var old = Cx.Length;
        Array.Resize(ref Cx, capacity);
        Array.Resize(ref Cy, capacity);
        Array.Resize(ref Cz, capacity);
        Array.Resize(ref Ex, capacity);
        Array.Resize(ref Ey, capacity);
        Array.Resize(ref Ez, capacity);
        Array.Resize(ref SeenStamps, capacity);
        Array.Resize(ref MeshStamps, capacity);
        Array.Resize(ref Layers, capacity);
        Array.Resize(ref Seen, capacity);
        Array.Resize(ref Meshes, capacity);
        for (var i = old; i < capacity; i++)
        {
            SetHole(i);
        }
    }

    public void SetBox(int i, System.Numerics.Vector3 center, System.Numerics.Vector3 extents)
    {
        Cx[i] = center.X;
        Cy[i] = center.Y;
        Cz[i] = center.Z;
        Ex[i] = extents.X;
        Ey[i] = extents.Y;
        Ez[i] = extents.Z;
    }

    public void SetHole(int i) => SetBox(i, default, new System.Numerics.Vector3(-Huge));

    public void SetAlways(int i) => SetBox(i, default, new System.Numerics.Vector3(Huge));

    public void Move(int from, int to)
    {
        Cx[to] = Cx[from];
        Cy[to] = Cy[from];
        Cz[to] = Cz[from];
        Ex[to] = Ex[from];
        Ey[to] = Ey[from];
        Ez[to] = Ez[from];
        SeenStamps[to] = SeenStamps[from];
        MeshStamps[to] = MeshStamps[from];
        Layers[to] = Layers[from];
        Seen[to] = Seen[from];
        Meshes[to] = Meshes[from];
    }
}
