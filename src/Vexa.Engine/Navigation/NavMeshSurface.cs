using System.Numerics;

namespace Vexa.Engine.Navigation;

/// <summary>
/// A baked nav-mesh stored in a scene: flat arrays of vertices (x, y, z in the object's space), triangle
/// indices and one area per triangle. While enabled its mesh, taken to world space, is one of the active graphs.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>The layout of meshes the packer bakes; 0 marks a mesh written by hand.</summary>
    public const int BakeVersion = 1;

    private NavMesh? _mesh;

    /// <summary>The baker's layout version of the stored arrays; another one is refused and the scene has no walking.</summary>
    public int version;

    public float[] vertices = Array.Empty<float>();

    public int[] triangles = Array.Empty<int>();

    public int[] areas = Array.Empty<int>();

    public int minRegionSize;

    /// <summary>The surfaces enabled in the current host, in the order they were enabled.</summary>
    public static IReadOnlyList<NavMeshSurface> Active => Registry.Surfaces;

    private NavMesh? _cutMesh;
    private int _cutVersion = -1;

    /// <summary>
    /// The world-space mesh with the enabled run-time cuts taken out; built on first use, cut again when the cuts
    /// change. Null when the stored data is malformed (logged once).
    /// </summary>
    public NavMesh? Mesh
    {
        get
        {
            if (BaseMesh is not { } whole)
            {
                return null;
            }

            var cuts = NavMeshCut.Cuts;
            if (cuts.All.Count == 0)
            {
                return whole;
            }

            if (_cutMesh is null || _cutVersion != cuts.Version)
            {
                _cutVersion = cuts.Version;
                _cutMesh = NavMeshCutter.Cut(whole, cuts.All);
            }

            return _cutMesh;
        }
    }

    /// <summary>The stored mesh in world space, without cuts.</summary>
    public NavMesh? BaseMesh
    {
        get
        {
            if (_mesh is null && !_broken)
            {
                try
                {
                    if (version is not 0 and not BakeVersion)
                    {
                        throw new ArgumentException($"the mesh is of bake version {version}, this client reads {BakeVersion}");
                    }

                    var m = Transform.LocalToWorld;
                    var points = new Vector3[vertices.Length / 3];
                    for (var i = 0; i < points.Length; i++)
                    {
                        points[i] = Vector3.Transform(new Vector3(vertices[i * 3], vertices[(i * 3) + 1], vertices[(i * 3) + 2]), m);
                    }

                    _mesh = new NavMesh(points, triangles, areas) { MinRegionSize = minRegionSize };
                }
                catch (ArgumentException ex)
                {
                    _broken = true;
                    Log.Error($"NavMeshSurface on '{Name}': {ex.Message}");
                }
            }

            return _mesh;
        }
    }

    private bool _broken;

    /// <summary>Replaces the stored mesh with an already built one (tests and run-time bakes).</summary>
    public void SetMesh(NavMesh mesh)
    {
        _mesh = mesh;
        _broken = false;
        _cutMesh = null;
        Registry.Changed();
    }

    protected internal override void OnEnable()
    {
        if (!Registry.Surfaces.Contains(this))
        {
            Registry.Surfaces.Add(this);
            Registry.Changed();
        }
    }

    protected internal override void OnDisable()
    {
        if (Registry.Surfaces.Remove(this))
        {
            Registry.Changed();
        }
    }

    private static long s_changes;

    /// <summary>
    /// A count, over all hosts, that moves whenever a surface is enabled, disabled or given a mesh, and with the
    /// cuts: what a walker worked out from its host's active meshes holds while it stays (one read a step).
    /// </summary>
    internal static long Changes => Volatile.Read(ref s_changes);

    internal static void NoteChange() => Interlocked.Increment(ref s_changes);

    private static HostCache<SurfaceRegistry>? s_registry;

    private static SurfaceRegistry Registry => HostCache<SurfaceRegistry>.Get(ref s_registry, static _ => new SurfaceRegistry());

    private sealed class SurfaceRegistry
    {
        public List<NavMeshSurface> Surfaces { get; } = new();

        public void Changed() => NoteChange();
    }
}
