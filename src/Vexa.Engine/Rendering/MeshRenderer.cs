namespace Vexa.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    // World bounds are kept until the object (or an ancestor) moves, the filter or its mesh changes, or the
    // mesh's own bounds change: a field of static props is culled without transforming a box each frame.
    private Bounds _bounds;
    private bool _boundsValid;
    private Mesh? _boundsMesh;
    private int _boundsStamp;

    /// <summary>Set while this renderer waits in its registry's list of bounds to refresh.</summary>
    internal bool BoundsQueued;

    /// <summary>The mesh to draw, or null when the object has no filter or no mesh.</summary>
    public Mesh? Mesh
    {
        get
        {
            var mesh = SceneObject.GetComponent<MeshFilter>()?.Mesh;
            return EngineObject.IsAlive(mesh) ? mesh : null;
        }
    }

    public override Bounds WorldBounds
    {
        get
        {
            if (!BoundsCurrent)
            {
                RefreshBounds();
            }

            return _bounds;
        }
    }

    /// <summary>The mesh the kept bounds came from (null: none, so they follow only the placement) and its stamp then.</summary>
    internal Mesh? BoundsMesh => _boundsMesh;

    internal int BoundsMeshStamp => _boundsStamp;

    private bool BoundsCurrent =>
        _boundsValid && (_boundsMesh is not { } mesh || (mesh.BoundsStamp == _boundsStamp && !mesh.IsDestroyed));

    /// <summary>Works the world bounds out from the current placement and mesh, and watches the placement for changes.</summary>
    internal void RefreshBounds()
    {
        var mesh = Mesh;
        var transform = Transform;
        _boundsMesh = mesh;
        _boundsStamp = mesh?.BoundsStamp ?? 0;
        _bounds = mesh is null ? base.WorldBounds : mesh.LocalBounds.Transformed(transform.LocalToWorld);
        _boundsValid = true;

        // Reading the matrix above left the transform clean, so its next change is seen.
        transform.BoundsWatched = true;
    }

    /// <summary>Forgets the kept bounds; a registered renderer is queued to have them refreshed before the next cull.</summary>
    internal void InvalidateBounds()
    {
        _boundsValid = false;
        Registry?.QueueBounds(this);
    }

    /// <summary>Tells the mesh renderers of <paramref name="obj"/> that their placement or mesh changed.</summary>
    internal static void InvalidateBoundsOn(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is MeshRenderer renderer)
            {
                renderer.InvalidateBounds();
            }
        }
    }
}
