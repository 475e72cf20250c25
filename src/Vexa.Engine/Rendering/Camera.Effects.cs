namespace Vexa.Engine.Rendering;

public sealed partial class Camera
{
    private readonly List<CommandBuffer> _afterImageEffects = new();

    public bool AllowHDR { get; set; }

    public bool AllowMSAA { get; set; }

    public bool UseOcclusionCulling { get; set; } = true;

    /// <summary>The shader that replaces every material's for one <see cref="RenderWithShader"/> draw, or null.</summary>
    public Shader? ReplacementShader { get; private set; }

    /// <summary>The command lists attached at <paramref name="stage"/>, in attach order.</summary>
    public IReadOnlyList<CommandBuffer> GetCommandBuffers(CameraEvent stage) => _afterImageEffects;

    public void AddCommandBuffer(CameraEvent stage, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        _afterImageEffects.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent stage, CommandBuffer buffer) => _afterImageEffects.Remove(buffer);

    public void RemoveCommandBuffers(CameraEvent stage) => _afterImageEffects.Clear();

    /// <summary>The enabled image effects on this camera's object, in component order.</summary>
    public void CollectImageEffects(List<IImageEffect> into)
    {
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IImageEffect effect && components[i] is Behaviour { IsActiveAndEnabled: true })
            {
                into.Add(effect);
            }
        }
    }

    /// <summary>Tells the camera's components it is about to cull.</summary>
    internal void NotifyPreCull()
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ICameraCallbacks c && components[i] is Behaviour { IsActiveAndEnabled: true })
            {
                c.OnPreCull();
            }
        }
    }

    internal void NotifyPreRender()
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ICameraCallbacks c && components[i] is Behaviour { IsActiveAndEnabled: true })
            {
                c.OnPreRender();
            }
        }
    }

    internal void NotifyPostRender()
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ICameraCallbacks c && components[i] is Behaviour { IsActiveAndEnabled: true })
            {
                c.OnPostRender();
            }
        }
    }

    /// <summary>Draws this camera once now, into its target texture (or the screen), outside the frame's passes.</summary>
    public void Render() => RenderSystem.Current.RenderNow(this);

    /// <summary>Draws this camera once now with every material's shader replaced by <paramref name="shader"/>.</summary>
    public void RenderWithShader(Shader? shader, string replacementTag)
    {
        ReplacementShader = shader;
        try
        {
            RenderSystem.Current.RenderNow(this);
        }
        finally
        {
            ReplacementShader = null;
        }
    }

    /// <summary>Takes the other camera's projection, clearing, mask, viewport, depth and target settings.</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
        Transform.LocalScale = other.Transform.LocalScale;
        FieldOfView = other.FieldOfView;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        Rect = other.Rect;
        Depth = other.Depth;
        CullingMask = other.CullingMask;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        TargetTexture = other.TargetTexture;
        AllowHDR = other.AllowHDR;
        AllowMSAA = other.AllowMSAA;
        UseOcclusionCulling = other.UseOcclusionCulling;
    }
}
