/*
 * Advances several operations per step and reports one weighted progress. Each MoveNext steps the
 * entries in the window, moves the weight of finished ones into completeWeight and removes them,
 * so waiting entries slide into the window for the next step. When the list runs empty, IsDone
 * fires the finish callback. OnLoad throws, so the container is driven through MoveNext.
 */
namespace Vexa.Client.Data;

/// <summary>Runs up to <see cref="maxParallelCount"/> operations side by side, the window being the first entries in insertion order.</summary>
public class ParallelAsync : ALoadOperation
{
    protected readonly List<AsyncLoader> loaders = new();
    /// <summary>
    /// Window positions that finished in the current step; emptied again before the step ends.
    /// </summary>
    protected readonly List<int> finishs = new();
    protected float completeWeight;

    public ParallelAsync()
    {
    }

    public ParallelAsync(int maxCount) => maxParallelCount = maxCount;

    public int maxParallelCount { get; } = 5;

    public int Weight { get; protected set; }

    public int Count => loaders.Count;

    public override object? Current => null;

    public void AddLoader(ALoadOperation operation, int weight)
    {
        Weight += weight;
        loaders.Add(new AsyncLoader(weight, operation));
    }

    public void AddLoader(string assetKey, int weight) => AddLoader(ResourceManager.LoadBundleAsync(assetKey, ".prefab"), weight);

    public override bool MoveNext()
    {
        if (loaders.Count == 0)
        {
            return false;
        }

        var sum = 0f;
        var window = Math.Min(loaders.Count, maxParallelCount);
        for (var i = 0; i < window; i++)
        {
            var entry = loaders[i];
            if (entry.Loader.MoveNext())
            {
                sum += entry.Loader.Progress * entry.Weight;
            }
            else
            {
                completeWeight += entry.Weight;
                finishs.Add(i);
            }
        }

        if (finishs.Count > 0)
        {
            // Highest index first, so a removal does not shift those still to go: with 0 and 2
            // finished, 2 is removed before 0.
            finishs.Sort((a, b) => b.CompareTo(a));
            foreach (var i in finishs)
            {
                loaders.RemoveAt(i);
            }

            finishs.Clear();
        }

        // Entries beyond the window add nothing yet. Weights 1 and 3, the first finished and the
        // second half done: (1.5 + 1) / 4 = 0.625.
        progress = Weight == 0 ? 0f : (sum + completeWeight) / Weight;
        return !IsDone();
    }

    public override bool IsDone()
    {
        var done = loaders.Count <= 0;
        if (done)
        {
            onFinishEvent();
        }

        return done;
    }

    public override void Reset()
    {
        foreach (var entry in loaders)
        {
            entry.Loader.Reset();
        }

        loaders.Clear();
        Weight = 0;
        completeWeight = 0f;
    }

    public override void OnLoad() => throw new NotImplementedException();

    public override T? GetAsset<T>() where T : class => throw new NotImplementedException();
}
