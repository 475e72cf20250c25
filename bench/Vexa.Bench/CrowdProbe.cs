using System.Diagnostics;

namespace Vexa.Bench;

/// <summary>
/// The crowd benchmark's frame run by hand: bytes allocated and time per frame, in windows of 90 frames. With
/// VEXA_PROBE_PAUSE=S it waits S seconds after the set-up (time to attach a tracer, e.g. dotnet-trace with the
/// runtime's per-object allocation events) and then runs the frames between two <see cref="ProbeMarker"/>
/// allocations, so a trace's reader finds the steady stretch.
/// </summary>
public static class CrowdProbe
{
    public static int Run(int entities, int frames)
    {
        var bench = new WorldCrowdBenchmarks { Entities = entities };
        var started = Stopwatch.GetTimestamp();
        bench.Setup();
        Console.WriteLine($"setup {Stopwatch.GetElapsedTime(started).TotalSeconds:F1} s: {bench.Shape()}");
        if (Environment.GetEnvironmentVariable("VEXA_PROBE_PAUSE") is { } pause)
        {
            // Time to attach a tracer (e.g. dotnet-trace with per-object allocation events) to the steady state only.
            for (var i = 0; i < 90; i++)
            {
                bench.CrowdFrame();
            }

            Console.WriteLine($"pid {Environment.ProcessId}, tracing window in {pause} s");
            Thread.Sleep(TimeSpan.FromSeconds(double.Parse(pause, System.Globalization.CultureInfo.InvariantCulture)));
            ProbeMarker.Last = new ProbeMarker();
            for (var i = 0; i < frames; i++)
            {
                bench.CrowdFrame();
            }

            ProbeMarker.Last = new ProbeMarker();

            Console.WriteLine($"frame thread {Environment.CurrentManagedThreadId}, done");
            Thread.Sleep(TimeSpan.FromSeconds(3 * double.Parse(pause, System.Globalization.CultureInfo.InvariantCulture)));
            bench.Cleanup();
            return 0;
        }

        // The sampler's own events allocate on the runtime's thread: VEXA_PROBE_NOSAMPLER=1 leaves it out, so "in all" is exact.
        using var sampler = Environment.GetEnvironmentVariable("VEXA_PROBE_NOSAMPLER") is null ? new AllocationSampler() : null;
        sampler?.On = true;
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

        sampler?.On = false;

        // Which frames allocate on this thread and on the others, and how much: periodic work shows by its spacing.
        var hist = new List<(int Frame, long Bytes)>(2000);
        var others = new List<(int Frame, long Bytes)>(2000);
        for (var i = 0; i < 900; i++)
        {
            var t0 = GC.GetTotalAllocatedBytes(precise: true);
            var b = GC.GetAllocatedBytesForCurrentThread();
            bench.Legs();
            var legs = GC.GetAllocatedBytesForCurrentThread() - b;
            bench.FrameOnly();
            var d = GC.GetAllocatedBytesForCurrentThread() - b - legs;
            var o = GC.GetTotalAllocatedBytes(precise: true) - t0 - d - legs;
            if (o != 0)
            {
                others.Add((i, o));
            }
            if (legs != 0)
            {
                hist.Add((-i, legs));
            }

            if (d != 0)
            {
                hist.Add((i, d));
            }
        }

        Console.WriteLine($"other threads: {others.Sum(x => x.Bytes)} B in 900 frames: " + string.Join(", ", others.Take(80).Select(h => $"{h.Frame}:{h.Bytes}")));
        Console.WriteLine($"{hist.Count} of 900 frames allocated: " + string.Join(", ", hist.Take(60).Select(h => $"{h.Frame}:{h.Bytes}")));
        if (sampler is not null)
        {
            lock (sampler.Bytes)
            {
                foreach (var (name, bytes) in sampler.Bytes.OrderByDescending(p => p.Value).Take(40))
                {
                    Console.WriteLine($"{bytes / (double)frames,10:F0} B a frame  {name}");
                }
            }
        }

        bench.Cleanup();
        return 0;
    }
}

/// <summary>Allocated at the start and the end of a traced window, so the trace's reader can find it.</summary>
internal sealed class ProbeMarker
{
    public static ProbeMarker? Last;
}

/// <summary>Counts the runtime's allocation samples (one per ~100 KB) by type name.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public readonly Dictionary<string, long> Bytes = new();
    public bool On;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
        {
            return;
        }

        var name = e.Payload![e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var i and >= 0 ? Convert.ToInt64(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        lock (Bytes)
        {
            Bytes[name] = Bytes.GetValueOrDefault(name) + amount;
        }
    }
}
