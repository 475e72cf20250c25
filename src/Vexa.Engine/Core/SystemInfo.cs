using System.Runtime.InteropServices;
using Vexa.Engine.Rendering;

namespace Vexa.Engine;

/// <summary>Facts of the machine and of the current render backend's graphics device.</summary>
public static class SystemInfo
{
    private static string? _processorType;
    private static string? _deviceModel;

    /// <summary>The graphics device of the current backend; <see cref="GraphicsDeviceInfo.Null"/> without one.</summary>
    public static GraphicsDeviceInfo Graphics =>
        RenderSystem.Current.Backend is IGraphicsDeviceSource source ? source.DeviceInfo : GraphicsDeviceInfo.Null;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>The processor's model name ("model name" of /proc/cpuinfo), else its architecture.</summary>
    public static string ProcessorType => _processorType ??= ReadProcessorType(TryRead("/proc/cpuinfo"));

    /// <summary>The machine's product name from its firmware tables, else the operating system.</summary>
    public static string DeviceModel => _deviceModel ??= ReadDeviceModel(
        TryRead("/sys/devices/virtual/dmi/id/sys_vendor"), TryRead("/sys/devices/virtual/dmi/id/product_name"));

    public static string DeviceName => Environment.MachineName;

    /// <summary>The machine's memory in MB.</summary>
    public static long SystemMemorySize => QualitySettings.SystemMemorySize;

    public static string ReadProcessorType(string? cpuinfo)
    {
        foreach (var line in (cpuinfo ?? string.Empty).Split('\n'))
        {
            var colon = line.IndexOf(':');
            if (colon > 0 && line[..colon].Trim() is "model name" or "Model" or "Hardware")
            {
                var value = line[(colon + 1)..].Trim();
                if (value.Length > 0)
                {
                    return value;
                }
            }
        }

        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    public static string ReadDeviceModel(string? vendor, string? product)
    {
        var v = vendor?.Trim() ?? string.Empty;
        var p = product?.Trim() ?? string.Empty;
        var model = p.Length == 0 ? v : v.Length == 0 || p.StartsWith(v, StringComparison.OrdinalIgnoreCase) ? p : v + " " + p;
        return model.Length > 0 ? model : RuntimeInformation.OSDescription;
    }

    private static string? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
