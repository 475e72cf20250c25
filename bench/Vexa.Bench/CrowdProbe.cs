using System.Diagnostics;

namespace Vexa.Bench;

/// <summary>The crowd benchmark's frame run by hand: bytes allocated and time per frame, in windows of 90 frames.</summary>
public static class CrowdProbe
{
    public static int Run(int entities, int frames)
    {
        var bench = new WorldCrowdBenchmarks { Entities = entities };
        var started = Stopwatch.GetTimestamp();
        bench.Setup();
        Console.WriteLine($"setup {Stopwatch.GetElapsedTime(started).TotalSeconds:F1} s: {bench.Shape()}");
        for (var at = 0; at < frames; at += 90)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var all = GC.GetTotalAllocatedBytes(precise: true);
            var t = Stopwatch.GetTimestamp();
            for (var i = 0; i < 90; i++)
            {
                bench.CrowdFrame();
            }

            var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds / 90;
            Console.WriteLine($"frames {at}-{at + 89}: {ms:F3} ms, {(GC.GetAllocatedBytesForCurrentThread() - bytes) / 90.0:F0} B a frame on this thread, {(GC.GetTotalAllocatedBytes(precise: true) - all) / 90.0:F0} B in all");
        }

        bench.Cleanup();
        return 0;
    }
}
