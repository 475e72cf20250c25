namespace Vexa.Engine.Rendering;

/// <summary>A render backend that can describe its graphics device.</summary>
public interface IGraphicsDeviceSource
{
    /// <summary>The device's facts, read once on the main thread with the device's context current.</summary>
    GraphicsDeviceInfo DeviceInfo { get; }
}
