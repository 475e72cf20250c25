namespace Vexa.Engine.Rendering;

/// <summary>What the graphics device says of itself; <see cref="Null"/> when nothing draws (headless runs).</summary>
public sealed record GraphicsDeviceInfo
{
    /// <summary>The answers of a run without a graphics device.</summary>
    public static GraphicsDeviceInfo Null { get; } = new();

    public int DeviceId { get; init; }

    public string DeviceName { get; init; } = "Null Device";

    public string Vendor { get; init; } = string.Empty;

    public int VendorId { get; init; }

    /// <summary>The graphics API and its version, such as "OpenGL 4.5 (Core Profile) Mesa 24.0".</summary>
    public string Version { get; init; } = "Null";

    public int MemoryMb { get; init; }

    /// <summary>The shading language version as major × 10 + minor (3.30 gives 33).</summary>
    public int ShaderLevel { get; init; }

    public int MaxTextureSize { get; init; }

    /// <summary>"Full" or "None".</summary>
    public string NpotSupport { get; init; } = "None";

    public int RenderTargetCount { get; init; }

    public bool Supports3DTextures { get; init; }

    public bool SupportsComputeShaders { get; init; }

    public bool SupportsImageEffects { get; init; }

    public bool SupportsInstancing { get; init; }

    public bool SupportsRenderToCubemap { get; init; }

    public bool SupportsShadows { get; init; }

    public bool SupportsSparseTextures { get; init; }
}
