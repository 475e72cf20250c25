using System.Numerics;
using Vexa.Client.Utilities;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using EngineCamera = Vexa.Engine.Rendering.Camera;

namespace Vexa.Client.World;

/// <summary>
/// Culling helper of the quadtree scene: sorts leaves into shown and hidden by a camera's view frustum, and
/// hands widget bounding spheres to the engine's culling group, whose visibility events show and hide them.
/// </summary>
public sealed class SceneOccluderCull
{
    /// <summary>Visible distance for objects up to a size.</summary>
    public readonly record struct BoundsDistance(int MaxBoundsSize, float Distance);

    /// <summary>A registered widget and its bounding sphere.</summary>
    public sealed record BoundingSphereMap(SceneWidget Widget, BoundingSphere Sphere);

    private static readonly BoundsDistance[] boundsDis =
    [
        new(10000, 120f),
        new(1000, 100f),
        new(500, 80f),
        new(30, 60f),
        new(10, 40f),
    ];

    private readonly Plane[] minFrustums = new Plane[6];
    private readonly Plane[] maxFrustums = new Plane[6];
    private readonly List<BoundingSphereMap> spheres = new();
    private readonly CullingGroup cullingGroup = new();
    private BoundingSphere[] _sphereArray = Array.Empty<BoundingSphere>();
    private EngineCamera? cullCam;
    private Transform? camTrans;

    public SceneOccluderCull()
    {
        cullingGroup.onStateChanged = onCullingEvent;
    }

    public bool IsEnable { get; set; } = true;

    public EngineCamera? CullCamera => cullCam;

    public Transform? CamTrans => camTrans;

    public IReadOnlyList<BoundingSphereMap> Spheres => spheres;

    public CullingGroup CullingGroup => cullingGroup;

    public Plane[] MaxFrustums => maxFrustums;

    public void SetCullCamera(EngineCamera? camera)
    {
        cullCam = camera;
        camTrans = camera?.Transform;
        cullingGroup.TargetCamera = camera;
    }

    /// <summary>Fills the max frustum from the culling camera, without allocating.</summary>
    public void OnUpdate()
    {
        if (EngineObject.IsAlive(cullCam) && IsEnable)
        {
            GeometryUtilityUser.CalculateFrustumPlanes(cullCam!, maxFrustums);
        }
    }

    public bool IsOverlapMaxFrustums(QTLeafNode<ISceneWidget> leaf) => IsOverlap(leaf, maxFrustums);

    public bool IsOverlapMinFrustums(QTLeafNode<ISceneWidget> leaf) => IsOverlap(leaf, minFrustums);

    /// <summary>Drops from <paramref name="exits"/> what is in view; moves from <paramref name="shows"/> to it what is not.</summary>
    public void CullMaxFrustoms(List<QTLeafNode<ISceneWidget>> shows, List<QTLeafNode<ISceneWidget>> exits)
    {
        if (!IsEnable)
        {
            return;
        }

        for (var i = exits.Count - 1; i >= 0; i--)
        {
            if (IsOverlapMaxFrustums(exits[i]))
            {
                exits.RemoveAt(i);
            }
        }

        for (var i = shows.Count - 1; i >= 0; i--)
        {
            var leaf = shows[i];
            if (!IsOverlapMaxFrustums(leaf) && !exits.Contains(leaf))
            {
                shows.RemoveAt(i);
                exits.Add(leaf);
            }
        }
    }

    /// <summary>Drops from <paramref name="enters"/> what is out of view; moves from <paramref name="exits"/> to it what is in view (max planes, as the min frustum is never computed).</summary>
    public void CullMinFrustoms(List<QTLeafNode<ISceneWidget>> exits, List<QTLeafNode<ISceneWidget>> enters)
    {
        if (!IsEnable)
        {
            return;
        }

        for (var i = enters.Count - 1; i >= 0; i--)
        {
            if (!IsOverlapMaxFrustums(enters[i]))
            {
                enters.RemoveAt(i);
            }
        }

        for (var i = exits.Count - 1; i >= 0; i--)
        {
            var leaf = exits[i];
            if (IsOverlapMaxFrustums(leaf) && !enters.Contains(leaf))
            {
                exits.RemoveAt(i);
                enters.Add(leaf);
            }
        }
    }

    public void AddCullingWidget(SceneWidget widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var box = widget.Bounds3;
        spheres.Add(new BoundingSphereMap(widget, new BoundingSphere(box.Center, box.Extents.Length())));
    }

    public void RemoveCullingWidget(SceneWidget[] widgets)
    {
        ArgumentNullException.ThrowIfNull(widgets);
        foreach (var widget in widgets)
        {
            for (var i = spheres.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(spheres[i].Widget, widget))
                {
                    spheres.RemoveAt(i);
                    break;
                }
            }
        }
    }

    /// <summary>Hands the culling group every sphere in list order.</summary>
    public void UpdateBoundingSpheres()
    {
        _sphereArray = new BoundingSphere[spheres.Count];
        for (var i = 0; i < spheres.Count; i++)
        {
            _sphereArray[i] = spheres[i].Sphere;
        }

        cullingGroup.SetBoundingSpheres(_sphereArray);
        cullingGroup.SetBoundingSphereCount(spheres.Count);
    }

    public void onCullingEvent(CullingGroupEvent e)
    {
        if (e.Index >= 0 && e.Index < spheres.Count)
        {
            spheres[e.Index].Widget.SetVisiable(e.IsVisible);
        }
    }

    /// <summary>The distance of the first table entry, from the smallest, whose size bound holds the size; beyond the table, the largest distance.</summary>
    public static float CalVisiableDistance(float size)
    {
        for (var i = boundsDis.Length - 1; i >= 0; i--)
        {
            if (boundsDis[i].MaxBoundsSize >= size)
            {
                return boundsDis[i].Distance;
            }
        }

        // Larger than every entry: the table grows with size, so the farthest distance.
        return boundsDis[0].Distance;
    }

    public void updateCullingCamera(EngineCamera? camera)
    {
    }

    public void Destroy()
    {
    }

    private bool IsOverlap(QTLeafNode<ISceneWidget> leaf, Plane[] planes)
    {
        if (!EngineObject.IsAlive(cullCam) || !IsEnable)
        {
            return true;
        }

        var b = leaf.Bound;
        return QTMath.IsOverlapFrustums(planes, new Bounds(new Vector3(b.Center.X, 0f, b.Center.Y), new Vector3(b.Width, 50f, b.Height)));
    }
}
