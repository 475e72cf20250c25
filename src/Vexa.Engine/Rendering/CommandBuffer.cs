namespace Vexa.Engine.Rendering;

/// <summary>Where in a camera's draw a command list runs.</summary>
public enum CameraEvent
{
    /// <summary>After the image effects, into the shown image (with the camera's depth).</summary>
    AfterImageEffects = 0,
}

/// <summary>A recorded list of renderer draws that a camera replays at a stage of its draw.</summary>
public sealed class CommandBuffer : IDisposable
{
    private readonly List<RendererDraw> _draws = new();

    public string Name { get; set; } = "CommandBuffer";

    public IReadOnlyList<RendererDraw> Draws => _draws;

    public bool IsDisposed { get; private set; }

    /// <summary>Records a draw of <paramref name="renderer"/> with <paramref name="material"/>; pass −1 draws every pass.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int subMeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        _draws.Add(new RendererDraw(renderer, material, subMeshIndex, shaderPass));
    }

    public void Clear() => _draws.Clear();

    public void Dispose()
    {
        _draws.Clear();
        IsDisposed = true;
    }
}

/// <summary>One recorded renderer draw.</summary>
public readonly record struct RendererDraw(Renderer Renderer, Material Material, int SubMesh, int Pass);
