namespace Vexa.Engine.Rendering;

/// <summary>
/// A component on a camera's object that reworks the camera's finished image: it reads
/// <paramref name="source"/> and writes <paramref name="destination"/>. Enabled effects run in component order,
/// each one's destination the next one's source.
/// </summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>Notices a component on a camera's object gets around that camera's draw.</summary>
public interface ICameraCallbacks
{
    /// <summary>Before the camera picks what it sees.</summary>
    void OnPreCull()
    {
    }

    /// <summary>After culling, before drawing.</summary>
    void OnPreRender()
    {
    }

    /// <summary>After the camera has drawn (image effects included).</summary>
    void OnPostRender()
    {
    }
}

/// <summary>A backend that runs image effects: it draws textures into render textures through a material.</summary>
public interface IImageEffectBackend
{
    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/>; pass −1 draws every pass.</summary>
    void Blit(Texture source, RenderTexture destination, Material? material, int pass);
}

/// <summary>Full-screen drawing for image effects.</summary>
public static class Graphics
{
    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/> through <paramref name="material"/>
    /// (a plain copy without one); pass −1 draws all of the material's passes. Backends that run no image
    /// effects ignore it.
    /// </summary>
    public static void Blit(Texture source, RenderTexture destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (RenderSystem.Current.Backend is IImageEffectBackend backend)
        {
            backend.Blit(source, destination, material, pass);
        }
    }

    /// <summary>Queues a mesh draw for this frame only, seen by every camera (or only <paramref name="camera"/>).</summary>
    public static void DrawMesh(Mesh mesh, System.Numerics.Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int subMesh = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        RenderSystem.Current.QueueMesh(new QueuedMesh(mesh, matrix, material, layer, camera, subMesh, properties));
    }
}

/// <summary>One mesh draw queued for the current frame.</summary>
public readonly record struct QueuedMesh(Mesh Mesh, System.Numerics.Matrix4x4 Matrix, Material Material, int Layer, Camera? Camera, int SubMesh, MaterialPropertyBlock? Properties);

/// <summary>A backend that can draw one camera pass outside the frame (cameras rendered on demand).</summary>
public interface IOnDemandRender
{
    void RenderPass(CameraPass pass);
}
