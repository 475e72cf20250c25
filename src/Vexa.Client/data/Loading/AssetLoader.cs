using System.Collections;
using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>
/// Queues template requests and, each frame it is idle, loads the whole queue as one batch, highest weight
/// first, one after another; each request's callback fires as its own load finishes.
/// </summary>
public class AssetLoader
{
    private readonly AsyncContain _contain = new();
    private readonly List<AssetWidget> _loadList = new();
    private readonly Behaviour _behaviour;
    private readonly CachePoolAsync? _pool;
    private bool _isLoading;

    public AssetLoader(Behaviour behaviour)
        : this(behaviour, null)
    {
    }

    public AssetLoader(Behaviour behaviour, CachePoolAsync? pool)
    {
        _behaviour = behaviour;
        _pool = pool;
    }

    public bool isLoading => _isLoading;

    public int QueuedCount => _loadList.Count;

    /// <summary>Queues a request for the next batch.</summary>
    public void LoadAsset(AssetWidget request) => _loadList.Add(request);

    /// <summary>Once per frame from the owner: starts a batch when idle and something is queued.</summary>
    public void Update()
    {
        if (_isLoading || _loadList.Count == 0)
        {
            return;
        }

        _loadList.Sort((a, b) => b.weight.CompareTo(a.weight));
        foreach (var request in _loadList)
        {
            var op = _pool is not null
                ? ResourceManager.LoadCacheBundleAsync(_pool, request.Name, ".prefab")
                : ResourceManager.LoadBundleAsync(request.Name, ".prefab");
            op.OnFinish = request.callback;
            _contain.AddLoader(op, 1);
        }

        _loadList.Clear();
        _isLoading = true;
        _behaviour.StartRoutine(Batch());
    }

    private IEnumerator Batch()
    {
        while (_contain.MoveNext())
        {
            yield return null;
        }

        _isLoading = false;
        _contain.Reset();
    }

    /// <summary>Drops the running batch (no callback of it fires), empties the queue and stops the host's routines.</summary>
    public void Clear()
    {
        _isLoading = false;
        _contain.Reset();
        _loadList.Clear();
        _behaviour.StopAllRoutines();
    }
}
