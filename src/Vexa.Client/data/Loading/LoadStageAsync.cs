using System.Collections;

namespace Vexa.Client.Data;

/// <summary>
/// The weighted steps of one stage switch, the scene first, reporting one progress value for the loading bar.
/// Not used again after <see cref="Reset"/>.
/// </summary>
public class LoadStageAsync : IEnumerator
{
    private readonly List<AsyncLoader> _assets = new();
    private AsyncLoader? _curLoader;
    private AsyncLoader? _nextLoader;
    private int _moveIndex;
    private int _completeWeight;
    private SceneLoader? _sceneLoader;

    public LoadStageAsync()
    {
    }

    /// <summary>A stage loader whose first step loads the scene, with a weight from 70 to 89.</summary>
    public LoadStageAsync(string sceneName)
    {
        _sceneLoader = new SceneLoader(sceneName);
        AddLoader(_sceneLoader, Random.Shared.Next(70, 90));
    }

    public int Weight { get; private set; }

    public float Progress { get; private set; }

    public SceneLoader? SceneLoader => _sceneLoader;

    public object? Current => _curLoader?.Loader;

    public int Count => _assets.Count;

    public void AddLoader(ALoadOperation operation, int weight)
    {
        Weight += weight;
        var entry = new AsyncLoader(weight, operation);
        _assets.Add(entry);
        if (_nextLoader is null)
        {
            _curLoader = _nextLoader = entry;
        }
    }

    /// <summary>Adds the operations with an equal share of the weight each (the remainder is dropped); an empty range adds nothing.</summary>
    public void AddRangeLoader(ALoadOperation[] operations, int weight)
    {
        if (operations is null || operations.Length == 0)
        {
            return;
        }

        var share = weight / operations.Length;
        Weight += share * operations.Length;
        foreach (var op in operations)
        {
            _assets.Add(new AsyncLoader(share, op));
        }

        if (_nextLoader is null)
        {
            _curLoader = _nextLoader = _assets[0];
        }
    }

    public void Sort(Comparison<AsyncLoader> comparer) => _assets.Sort(comparer);

    public void Sort(IComparer<AsyncLoader> comparer) => _assets.Sort(comparer);

    /// <summary>
    /// One step. An empty stage loader is done at once; otherwise the step after the last operation finishes
    /// is the one that returns false.
    /// </summary>
    public bool MoveNext()
    {
        if (_assets.Count == 0 || _nextLoader is null)
        {
            // Nothing to load: done at once, so a caller waiting on IsDone is not left hanging.
            Progress = 1f;
            return false;
        }

        if (!_nextLoader.Loader.MoveNext())
        {
            _moveIndex++;
            _curLoader = _nextLoader;
            if (_moveIndex < _assets.Count)
            {
                _completeWeight += _nextLoader.Weight;
                _nextLoader = _assets[_moveIndex];
            }
        }

        Progress = Weight == 0 ? 1f : ((_nextLoader.Loader.Progress * _nextLoader.Weight) + _completeWeight) / (float)Weight;
        return !IsDone();
    }

    /// <summary>True once the step after the last operation's finish has run; at once for a loader with no steps.</summary>
    public bool IsDone() => _assets.Count == 0 || _moveIndex > _assets.Count;

    public void OnActiveImmediate() => _sceneLoader?.AllowActivation();

    /// <summary>True without a scene step; else whether the scene step's engine load is done (false before it started).</summary>
    public bool IsSceneDone() => _sceneLoader is null || (_sceneLoader.AsyncSceneLoader?.IsDone ?? false);

    public void Reset()
    {
        _sceneLoader?.Reset();
        _sceneLoader = null;
        foreach (var entry in _assets)
        {
            entry.Loader.Reset();
        }

        _assets.Clear();
        _curLoader = _nextLoader = null;
    }
}
