using System.Runtime.InteropServices;
using Vexa.Engine;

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

    /// <summary>The device report logged at start.</summary>
    public static string Dump()
    {
        var stars = new string('*', 54);
        var lines = new List<string>
        {
            stars,
            stars,
            "** 设备模型：" + RuntimeInformation.OSDescription,
            "** 设备名称：" + Environment.MachineName,
            "** 设备类型：Desktop",
            "** 设备唯一标识符：" + Environment.MachineName,
            "** 显卡标识符：0",
            "** 显卡设备名称：",
            "** 显卡厂商：",
            "** 显卡厂商ID:0",
            "** 显卡支持版本:",
            "** 显存（M）：0",
            "** 显卡支持Shader层级：0",
            "** 支持最大图片尺寸：0",
            "** npotSupport：Full",
            "** 操作系统：" + RuntimeInformation.OSDescription,
            "** CPU处理核数：" + Environment.ProcessorCount,
            "** CPU类型：" + RuntimeInformation.ProcessArchitecture,
            "** supportedRenderTargetCount：1",
            "** supports3DTextures：False",
            "** supportsAccelerometer：False",
            "** supportsComputeShaders：False",
            "** supportsGyroscope：False",
            "** supportsImageEffects：True",
            "** supportsInstancing：False",
            "** supportsLocationService：False",
            "** supportsRenderToCubemap：False",
            "** supportsShadows：True",
            "** supportsSparseTextures：False",
            "** supportsVibration：False",
            "** 内存大小：" + ToMegabytes(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes),
            stars,
            stars,
        };
        return string.Join("\n", lines);
    }
}
