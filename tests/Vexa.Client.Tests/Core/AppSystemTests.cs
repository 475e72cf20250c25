using Vexa.Client.Core;
using Vexa.Engine;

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
        EngineHost.Current.RunFrames(1, 0f);
        meter.Sys.OnUpdate();
        Time.TimeScale = 0f;
        for (var i = 0; i < 40; i++)
        {
            EngineHost.Current.RunFrames(1, 1f / 32f);
            meter.Sys.OnUpdate();
        }

        Assert.Equal(0, meter.Sys.LastFps);
        Time.TimeScale = 1f;
    }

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
        Assert.Equal(new string('*', 54), lines[^1]);
        Assert.Contains(lines, l => l.StartsWith("** CPU处理核数：", StringComparison.Ordinal));
    }

    // The meter's singleton is process-wide; the tests drive their own copy.
    public sealed class Meter : Behaviour
    {
        private AppSystem? _sys;

        public AppSystem Sys => _sys ??= SceneObject.AddComponent<AppSystem>();
    }
}
