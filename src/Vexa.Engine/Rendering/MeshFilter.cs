namespace Vexa.Engine.Rendering;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (Owner is { } owner)
            {
                MeshRenderer.InvalidateBoundsOn(owner);
            }
        }
    }

    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}
