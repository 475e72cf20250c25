/*
 * Checks the frame-rate meter, the megabyte conversion and the text report about the machine,
 * together with the parsers in SystemInfo that supply processor and device names. The meter tests
 * pair each host frame with a call to OnUpdate on an AppSystem of their own. The report tests
 * split the dump into lines and look for whole labelled lines.
 */
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Core;

public sealed class AppSystemTests
{
    public AppSystemTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        Log.ConsoleMuted = true;
    }

    [Fact]
    public void FirstWindowReadsLowAndLaterWindowsAreExact()
    {
        var meter = new SceneObject("meter").AddComponent<Meter>();
        var fps = new List<int>();
        // Frames of 1/32 s: exact in binary, so the rate is exactly 32.
        for (var i = 0; i < 48; i++)
        {
            EngineHost.Current.RunFrames(1, 1f / 32f);
            meter.Sys.OnUpdate();
            fps.Add(meter.Sys.LastFps);
        }

        // The first window's frames are counted on top of 100, so it reads far below the real rate.
        var first = fps.First(f => f != 0);
        Assert.InRange(first, 1, 5);
        Assert.Equal(32, fps[^1]);
    }

    [Fact]
    public void AGamePausedAfterRunningReadsZeroAndAFrameOfNoLengthIsNoFault()
    {
        var meter = new SceneObject("meter").AddComponent<Meter>();
        for (var i = 0; i < 48; i++)
        {
            EngineHost.Current.RunFrames(1, 1f / 32f);
            meter.Sys.OnUpdate();
        }

        Assert.Equal(32, meter.Sys.LastFps);
        // A frame of length 0 leaves no elapsed time to divide by; the update must get through it
        // without throwing.
        EngineHost.Current.RunFrames(1, 0f);
        meter.Sys.OnUpdate();
        // With time stopped, another 1.25 s of frames must replace the earlier 32 by 0 and not
        // leave the last reading standing.
        Time.TimeScale = 0f;
        for (var i = 0; i < 40; i++)
        {
            EngineHost.Current.RunFrames(1, 1f / 32f);
            meter.Sys.OnUpdate();
        }

        Assert.Equal(0, meter.Sys.LastFps);
        // The scale is static, so it is put back for whatever runs next.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// The division rounds down: one byte short of 1048576 is still 0, and 3 bytes over five
    /// megabytes stay 5.
    /// </summary>
    [Theory]
    [InlineData(1048575L, 0)]
    [InlineData(1048576L, 1)]
    [InlineData(5L * 1048576 + 3, 5)]
    public void MemoryIsWholeMegabytes(long bytes, int expected) => Assert.Equal(expected, AppSystem.ToMegabytes(bytes));

    [Fact]
    public void DumpIsFramedByStars()
    {
        var lines = AppSystem.Dump().Split('\n');
        Assert.Equal(new string('*', 54), lines[0]);
        // The last piece after splitting is the row of stars itself, so the report must end
        // without a trailing line break.
        Assert.Equal(new string('*', 54), lines[^1]);
        Assert.Contains(lines, l => l.StartsWith("** CPU处理核数：", StringComparison.Ordinal));
    }

    [Fact]
    public void The_report_shows_the_graphics_device_and_the_machine()
    {
        var gpu = new GraphicsDeviceInfo
        {
            DeviceName = "llvmpipe (LLVM 19.1.7, 256 bits)",
            Vendor = "Mesa",
            VendorId = 4098,
            DeviceId = 4660,
            Version = "OpenGL 4.5 (Core Profile) Mesa 25.0.7",
            MemoryMb = 2048,
            ShaderLevel = 45,
            MaxTextureSize = 16384,
            NpotSupport = "Full",
            RenderTargetCount = 8,
            SupportsComputeShaders = true,
        };

        var lines = AppSystem.Dump(gpu).Split('\n');

        Assert.Contains("** 显卡设备名称：llvmpipe (LLVM 19.1.7, 256 bits)", lines);
        Assert.Contains("** 显卡厂商：Mesa", lines);
        // The vendor and device ids differ, 4098 and 4660, so printing the wrong one under this
        // label would be noticed.
        Assert.Contains("** 显卡标识符：4660", lines);
        Assert.Contains("** 显卡支持版本:OpenGL 4.5 (Core Profile) Mesa 25.0.7", lines);
        Assert.Contains("** 显存（M）：2048", lines);
        Assert.Contains("** 支持最大图片尺寸：16384", lines);
        Assert.Contains("** supportedRenderTargetCount：8", lines);
        Assert.Contains("** supportsComputeShaders：True", lines);
        Assert.Contains("** supportsVibration：False", lines);
        // These two values depend on the machine running the test, so they are compared with
        // SystemInfo and not with fixed text.
        Assert.Contains("** 操作系统：" + SystemInfo.OperatingSystem, lines);
        Assert.Contains("** 内存大小：" + SystemInfo.SystemMemorySize, lines);
        // A line that ends in the full-width colon would be a label with no value after it.
        Assert.DoesNotContain(lines, l => l.EndsWith("：", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_graphics_device_the_report_gives_the_null_device()
    {
        var lines = AppSystem.Dump().Split('\n');

        Assert.Contains("** 显卡设备名称：Null Device", lines);
        Assert.Contains("** 显存（M）：0", lines);
        Assert.Contains("** npotSupport：None", lines);
    }

    /// <summary>
    /// The first table names the processor under model name. The second has no such entry, so the
    /// name comes from Hardware. Tabs and spaces around the colon must not end up in the result.
    /// </summary>
    [Theory]
    [InlineData("processor\t: 0\nmodel name\t: AMD EPYC 7B13\nflags : x", "AMD EPYC 7B13")]
    [InlineData("processor : 0\nHardware : Qualcomm Technologies, Inc SM8350", "Qualcomm Technologies, Inc SM8350")]
    public void The_processor_type_comes_from_the_cpu_table(string cpuinfo, string expected) =>
        Assert.Equal(expected, SystemInfo.ReadProcessorType(cpuinfo));

    /// <summary>
    /// Line breaks at the ends are trimmed, a product that already starts with the vendor does not
    /// get it twice, and a missing vendor leaves the product alone.
    /// </summary>
    [Theory]
    [InlineData("LENOVO\n", "ThinkPad X1\n", "LENOVO ThinkPad X1")]
    [InlineData("Dell Inc.", "Dell Inc. XPS 13", "Dell Inc. XPS 13")]
    [InlineData(null, "Standard PC (Q35 + ICH9, 2009)", "Standard PC (Q35 + ICH9, 2009)")]
    public void The_device_model_joins_vendor_and_product(string? vendor, string product, string expected) =>
        Assert.Equal(expected, SystemInfo.ReadDeviceModel(vendor, product));

    // The meter's singleton is process-wide; the tests drive their own copy.
    public sealed class Meter : Behaviour
    {
        private AppSystem? _sys;

        /// <summary>
        /// Added on first use and then kept, so repeated reads in a loop reach the same AppSystem
        /// and its counts carry on from frame to frame.
        /// </summary>
        public AppSystem Sys => _sys ??= SceneObject.AddComponent<AppSystem>();
    }
}
