namespace Vexa.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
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
            var mesh = Mesh;
            return mesh is null ? base.WorldBounds : mesh.LocalBounds.Transformed(Transform.LocalToWorld);
        }
    }
}
