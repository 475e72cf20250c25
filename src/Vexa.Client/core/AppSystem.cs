using System.Globalization;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Core;

/// <summary>Frame-rate and memory meter used to throttle loading and effects, and the device report of the start scene.</summary>
public sealed class AppSystem : Singleton<AppSystem>
{
    public const int KBSize = 1048576;

    private float _updateInterval = 0.5f;
    private float _remainTime = 0.5f;
    private float _accum;
    private int _frames = 100;
    private int _fps;
    private float _delta;
    private int _memory;

    /// <summary>The last measuring window's frame rate.</summary>
    public static int FPS => Instance?._fps ?? 0;

    /// <summary>Samples the allocated memory in MB (integer division by 1048576).</summary>
    public static int Memory
    {
        get
        {
            var inst = Instance;
            var mb = ToMegabytes(GC.GetTotalMemory(false));
            if (inst is not null)
            {
                inst._memory = mb;
            }

            return mb;
        }
    }

    public float updateInterval
    {
        get => _updateInterval;
        set => _updateInterval = value;
    }

    internal int Frames => _frames;

    /// <summary>Once per frame, from the game manager: the mean of the scaled per-frame rates over each window.</summary>
    public void OnUpdate()
    {
        // Real frame time, so the windows go on while the game is paused and then read 0.
        _delta = Time.UnscaledDeltaTime;
        _remainTime -= _delta;

        // A frame of no length adds a rate of 0, never a division by zero.
        _accum += _delta > 0f ? Time.TimeScale / _delta : 0f;
        _frames++;
        if (_remainTime <= 0f)
        {
            _fps = (int)(_accum / _frames);
            _remainTime = _updateInterval;
            _accum = 0f;
            _frames = 0;
        }
    }

    internal int LastFps => _fps;

    public void updateMemorySample() => _memory = ToMegabytes(GC.GetTotalMemory(false));

    internal static int ToMegabytes(long bytes) => (int)(bytes / KBSize);

    /// <summary>The device report logged at start: the machine's facts and those of the window's graphics device.</summary>
    public static string Dump() => Dump(SystemInfo.Graphics);

    internal static string Dump(GraphicsDeviceInfo gpu)
    {
        var stars = new string('*', 54);
        var lines = new List<string>
        {
            stars,
            stars,
            "** 设备模型：" + SystemInfo.DeviceModel,
            "** 设备名称：" + SystemInfo.DeviceName,
            "** 设备类型：Desktop",
            "** 设备唯一标识符：" + Util.GetDeviceIdentifierString(),
            "** 显卡标识符：" + Text(gpu.DeviceId),
            "** 显卡设备名称：" + gpu.DeviceName,
            "** 显卡厂商：" + gpu.Vendor,
            "** 显卡厂商ID:" + Text(gpu.VendorId),
            "** 显卡支持版本:" + gpu.Version,
            "** 显存（M）：" + Text(gpu.MemoryMb),
            "** 显卡支持Shader层级：" + Text(gpu.ShaderLevel),
            "** 支持最大图片尺寸：" + Text(gpu.MaxTextureSize),
            "** npotSupport：" + gpu.NpotSupport,
            "** 操作系统：" + SystemInfo.OperatingSystem,
            "** CPU处理核数：" + Text(SystemInfo.ProcessorCount),
            "** CPU类型：" + SystemInfo.ProcessorType,
            "** supportedRenderTargetCount：" + Text(gpu.RenderTargetCount),
            "** supports3DTextures：" + gpu.Supports3DTextures,
            "** supportsAccelerometer：" + false,
            "** supportsComputeShaders：" + gpu.SupportsComputeShaders,
            "** supportsGyroscope：" + false,
            "** supportsImageEffects：" + gpu.SupportsImageEffects,
            "** supportsInstancing：" + gpu.SupportsInstancing,
            "** supportsLocationService：" + false,
            "** supportsRenderToCubemap：" + gpu.SupportsRenderToCubemap,
            "** supportsShadows：" + gpu.SupportsShadows,
            "** supportsSparseTextures：" + gpu.SupportsSparseTextures,
            "** supportsVibration：" + false,
            "** 内存大小：" + SystemInfo.SystemMemorySize.ToString(CultureInfo.InvariantCulture),
            stars,
            stars,
        };
        return string.Join("\n", lines);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
