using Vexa.Engine.Rendering;

namespace Vexa.Engine.Raylib;

public sealed partial class RaylibBackend : IGraphicsDeviceSource
{
    private GraphicsDeviceInfo? _deviceInfo;

    /// <summary>The window's GL device, asked once; the null device's answers when the window is closed or GL cannot be reached.</summary>
    public GraphicsDeviceInfo DeviceInfo => _deviceInfo ??= _open ? GlDevice.Read() ?? GraphicsDeviceInfo.Null : GraphicsDeviceInfo.Null;
}
