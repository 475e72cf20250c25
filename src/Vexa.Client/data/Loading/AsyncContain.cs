/*
 * Steps a queue of operations in insertion order, one at a time, and folds their progress into one
 * weighted value. AddLoader fills the queue; each MoveNext advances nextLoader and, once that
 * finishes, turns to the following entry. After the last one, IsDone fires the container's own
 * finish callback. OnLoad throws, so the container is driven through MoveNext, and Reset empties
 * it for another batch.
 */
namespace Vexa.Client.Data;

/// <summary>Runs operations one after another with weighted progress.</summary>
public class AsyncContain : ALoadOperation
{
    protected readonly List<AsyncLoader> assets = new();
    /// <summary>
    /// Finished operations, keyed by reference, so the same object queued twice is run once.
    /// </summary>
    protected readonly Dictionary<ALoadOperation, AsyncLoader> cacheLoader = new(ReferenceEqualityComparer.Instance);
    protected AsyncLoader? curLoader;
    protected AsyncLoader? nextLoader;
    protected int moveIndex;
    protected int completeWeight;

    /// <summary>The sum of the weights added.</summary>
    public int Weight { get; protected set; }

    public ALoadOperation? CurrentLoader => curLoader?.Loader;

    public override object? Current => curLoader?.Loader;

    public int Count => assets.Count;

    public void AddLoader(ALoadOperation operation, int weight)
    {
        Weight += weight;
        var entry = new AsyncLoader(weight, operation);
        assets.Add(entry);
        if (nextLoader is null)
        {
            curLoader = nextLoader = entry;
        }
    }

    /// <summary>Adds the template load of an asset key.</summary>
    public void AddLoader(string assetKey, int weight) => AddLoader(ResourceManager.LoadBundleAsync(assetKey, ".prefab"), weight);

    public override bool MoveNext()
    {
        if (assets.Count == 0 || nextLoader is null)
        {
            return false;
        }

        if (cacheLoader.TryGetValue(nextLoader.Loader, out var earlier))
        {
            // This object has already run; Finish only fires a callback set since then, and the
            // entry counts as done.
            nextLoader.Loader.Finish(earlier.Loader);
        }
        else if (nextLoader.Loader.MoveNext())
        {
            progress = Compute();
            return !IsDone();
        }

        moveIndex++;
        curLoader = nextLoader;
        cacheLoader.TryAdd(curLoader.Loader, curLoader);
        // The last entry stays in nextLoader and out of completeWeight, because Compute still
        // counts it through its own progress.
        if (moveIndex < assets.Count)
        {
            completeWeight += nextLoader.Weight;
            nextLoader = assets[moveIndex];
        }

        progress = Compute();
        return !IsDone();
    }

    /// <summary>
    /// Weights 1 and 3, the first finished and the second half done: (0.5 * 3 + 1) / 4 = 0.625.
    /// </summary>
    private float Compute() => Weight == 0 ? 0f : ((nextLoader!.Loader.Progress * nextLoader.Weight) + completeWeight) / (float)Weight;

    public override bool IsDone()
    {
        var done = moveIndex >= assets.Count;
        if (done)
        {
            onFinishEvent();
        }

        return done;
    }

    public override void Reset()
    {
        moveIndex = 0;
        foreach (var entry in assets)
        {
            entry.Loader.Reset();
            // A load still running can then complete without calling back for the dropped batch.
            entry.Loader.OnFinish = null;
        }

        assets.Clear();
        cacheLoader.Clear();
        progress = 0f;
        Weight = 0;
        completeWeight = 0;
        curLoader = nextLoader = null;
    }

    public override void OnLoad() => throw new NotImplementedException();

    public override T? GetAsset<T>() where T : class => throw new NotImplementedException();
}

/// <summary>An entry of a container: an operation with its weight.</summary>
public sealed record AsyncLoader(int Weight, ALoadOperation Loader);
