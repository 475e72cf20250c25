using System.Collections;
using Vexa.Client.Core;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Engine;

namespace Vexa.Client.World;

/// <summary>
/// The widget load queue of a streamed map: a few widgets at a time, paced by frame rate and memory, the
/// biggest and nearest first once scored.
/// </summary>
public sealed class SceneWidgetLoader
{
    public const float MaxLoadInteval = 0.15f;

    private readonly SuperScene mainScene;
    private readonly LoadFactor boundFactor = new() { Max = 256000f, Weight = 0.5f };
    private readonly LoadFactor disFactor = new() { Max = 150f, Weight = 0.5f };
    private readonly List<ISceneWidget> loadAsyncs = new();
    private float lastLivenessTime;
    private float lastLoadTime;
    private float loadInterval = 0.1f;
    private bool isEnable;
    private int parallerCount = 3;

    // The comparison is made once, so sorting the queue does not allocate.
    private static readonly Comparison<ISceneWidget> ByLiveness = static (a, b) => b.Liveness.CompareTo(a.Liveness);

    public SceneWidgetLoader(SuperScene scene)
    {
        mainScene = scene ?? throw new ArgumentNullException(nameof(scene));
        MemoryFactor = BalanceEntityGlobal.MemoryEntityFactor;
    }

    /// <summary>The balancer's memory factor, set by every construction.</summary>
    public static BalanceEntityFactor MemoryFactor { get; set; } = BalanceEntityGlobal.MemoryEntityFactor;

    private static readonly HostLocal<Func<float>> FrameRateForHost = new(static () => static () => AppSystem.FPS);

    /// <summary>The frame rate and memory (MiB) the pace is computed from; the app's meters by default.</summary>
    public static Func<float> FrameRate
    {
        get => FrameRateForHost.Value;
        set => FrameRateForHost.Value = value;
    }

    private static readonly HostLocal<Func<float>> MemoryMiBForHost = new(static () => static () => AppSystem.Memory);

    public static Func<float> MemoryMiB
    {
        get => MemoryMiBForHost.Value;
        set => MemoryMiBForHost.Value = value;
    }

    public IReadOnlyList<ISceneWidget> Queue => loadAsyncs;

    public bool isEnableLoad => isEnable;

    public float LoadInterval => loadInterval;

    public int parallelCount
    {
        get => parallerCount;
        set => parallerCount = Math.Max(1, value);
    }

    public void LoadWidgets(ISceneWidget widget)
    {
        loadAsyncs.Add(widget);
        isEnable = true;
    }

    public void RemoveWidgets(ISceneWidget widget)
    {
        loadAsyncs.Remove(widget);
        isEnable = loadAsyncs.Count > 0;
    }

    public void Clear() => loadAsyncs.Clear();

    /// <summary>The pause between batches: 0 at 45 frames per second and 150 MiB or less, 0.15 s at 10 and 500 or more.</summary>
    public static float ComputeInterval(float fps, float memoryMiB)
    {
        var f = BalanceEntityGlobal.FpsEntityFactor;
        var m = MemoryFactor;
        return (f.Weight - (QTMath.Percent(f.Min, f.Max, fps) * f.Weight) + (QTMath.Percent(m.Min, m.Max, memoryMiB) * m.Weight)) * MaxLoadInteval;
    }

    /// <summary>Size term plus distance term, each weighted by its factor (clamped to 0..1).</summary>
    public float Score(ISceneWidget widget, System.Numerics.Vector3 center)
    {
        var b = widget.Bounds;
        var size = QTMath.Percent(0f, boundFactor.Max, (b.Width * b.Width) + (b.Height * b.Height)) * Math.Clamp(boundFactor.Weight, 0f, 1f);
        var dw = Math.Clamp(disFactor.Weight, 0f, 1f);
        var distance = dw - (QTMath.Percent(0f, disFactor.Max, System.Numerics.Vector3.Distance(widget.WidgetAsset.Position, center)) * dw);
        return size + distance;
    }

    /// <summary>The per-frame step: scoring every liveness interval, one batch every load interval.</summary>
    public void OnUpdate()
    {
        if (!isEnable || loadAsyncs.Count == 0)
        {
            return;
        }

        var dt = Time.DeltaTime;
        lastLivenessTime += dt;
        lastLoadTime += dt;
        if (lastLivenessTime >= BalanceEntityGlobal.LivenessInteval)
        {
            lastLivenessTime = 0f;
            if (mainScene.Target is { } target)
            {
                loadInterval = ComputeInterval(FrameRate(), MemoryMiB());
                var center = target.Position;
                foreach (var w in loadAsyncs)
                {
                    w.Liveness = Score(w, center);
                }

                loadAsyncs.Sort(ByLiveness);
            }
        }

        if (lastLoadTime >= loadInterval)
        {
            lastLoadTime = 0f;
            var batch = new ParallelAsync(parallerCount);
            var take = Math.Min(parallerCount, loadAsyncs.Count);
            for (var i = 0; i < take; i++)
            {
                batch.AddLoader(loadAsyncs[i].OnLoadAsync(), 1);
            }

            loadAsyncs.RemoveRange(0, take);
            mainScene.StartRoutine(RunBatch(batch));
            isEnable = loadAsyncs.Count > 0;
            if (loadAsyncs.Count == 0)
            {
                lastLivenessTime = 0f;
            }
        }
    }

    private static IEnumerator RunBatch(ParallelAsync batch)
    {
        while (batch.MoveNext())
        {
            yield return null;
        }
    }
}
