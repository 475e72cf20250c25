using System.Numerics;
using System.Text;
using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Models;

/// <summary>
/// The one admission queue of single-asset model loads: at most one load per frame, the most live model first,
/// paced by frame rate and memory, none at 10 frames per second or less. It also owns the model pools.
/// </summary>
public sealed class BalancEntityLoader : Singleton<BalancEntityLoader>
{
    private readonly List<ILoadEntityAsync> loadAsyncs = new();
    private float lastLivenessTime;
    private float lastLoadTime;
    private float loadInterval;
    private bool isEnable;

    private static readonly HostLocal<Func<int>> FpsSourceForHost = new(static () => static () => AppSystem.FPS);

    /// <summary>The frame rate the step reads; the app's meter unless a test replaces it.</summary>
    public static Func<int> FpsSource
    {
        get => FpsSourceForHost.Value;
        set => FpsSourceForHost.Value = value;
    }

    private static readonly HostLocal<Func<int>> MemorySourceForHost = new(static () => static () => AppSystem.Memory);

    /// <summary>The memory figure (MiB) the scoring reads.</summary>
    public static Func<int> MemorySource
    {
        get => MemorySourceForHost.Value;
        set => MemorySourceForHost.Value = value;
    }

    public Vector3 CenterPosition { get; set; }

    public CharacterCache Cache { get; private set; } = null!;

    public int Count => loadAsyncs.Count;

    public float LoadInterval => loadInterval;

    public bool IsEnable => isEnable;

    protected override void Init()
    {
        Cache = new CharacterCache();
        Cache.OnInit();
    }

    public void AddEntity(ILoadEntityAsync entity)
    {
        loadAsyncs.Add(entity);
        isEnable = true;
    }

    public void RemoveEntity(ILoadEntityAsync entity)
    {
        loadAsyncs.Remove(entity);
        isEnable = loadAsyncs.Count > 0;
    }

    public void Clear()
    {
        loadAsyncs.Clear();
        isEnable = false;
    }

    public bool Contains(ILoadEntityAsync entity) => loadAsyncs.Contains(entity);

    public static float percent(float min, float max, float value) =>
        min == max ? 0f : (Math.Clamp(value, Math.Min(min, max), Math.Max(min, max)) - min) / (max - min);

    public static float calculatePercent(BalanceEntityFactor factor, float value) =>
        Math.Clamp(percent(factor.Min, factor.Max, value) * factor.Weight, 0f, 1f);

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>The per-frame step: scoring every 2 s, then at most one admission.</summary>
    public void Step(float deltaTime)
    {
        if (!isEnable)
        {
            return;
        }

        lastLivenessTime += deltaTime;
        if (lastLivenessTime >= BalanceEntityGlobal.LivenessInteval)
        {
            lastLivenessTime = 0f;
            Score(FpsSource(), MemorySource(), CenterPosition);
        }

        lastLoadTime += deltaTime;
        if (lastLoadTime < loadInterval || loadAsyncs.Count == 0)
        {
            return;
        }

        lastLoadTime = 0f;
        if (FpsSource() <= 10)
        {
            return;
        }

        // The admission bound: at most this many models start building in one frame.
        var admit = Math.Max(1, Vexa.Client.Entities.CrowdLimits.ModelsPerFrame);
        for (var i = 0; i < admit && loadAsyncs.Count > 0; i++)
        {
            var head = loadAsyncs[0];
            if (head is null || head.GetIsLoading())
            {
                break;
            }

            loadAsyncs.RemoveAt(0);
            head.OnLoad();
        }

        isEnable = loadAsyncs.Count > 0;
    }

    private void Score(int fps, int mem, Vector3 center)
    {
        loadInterval = (BalanceEntityGlobal.FpsEntityFactor.Weight - calculatePercent(BalanceEntityGlobal.FpsEntityFactor, fps)
            + calculatePercent(BalanceEntityGlobal.MemoryEntityFactor, mem)) * BalanceEntityGlobal.MaxLoadInteval;
        foreach (var e in loadAsyncs)
        {
            if (e is null)
            {
                continue;
            }

            e.Liveness = (calculatePercent(BalanceEntityGlobal.TypeEntityFactor, e.EntityWeight) * 10f)
                + (1f - percent(BalanceEntityGlobal.Bound.X, BalanceEntityGlobal.Bound.Y, e.GetDistance(center)));
        }

        // List.Sort is not stable, so equal scores keep no particular order.
        loadAsyncs.Sort(static (a, b) => (b?.Liveness ?? float.MinValue).CompareTo(a?.Liveness ?? float.MinValue));
    }

    public override string ToString()
    {
        var sb = new StringBuilder("loadInteval:").Append(loadInterval);
        foreach (var e in loadAsyncs)
        {
            sb.Append('\n').Append(e);
        }

        return sb.ToString();
    }
}
