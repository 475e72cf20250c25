using System.Collections;

namespace Vexa.Client.Entities;

/// <summary>
/// Enter records waiting to be built, nearest first, under unique float keys. A heap gives the nearest in
/// O(log n) and a map answers "is this key taken" in O(1); an entry removed by key stays in the heap until it
/// reaches the top and is skipped there.
/// </summary>
public sealed class DistanceQueue : IEnumerable<KeyValuePair<float, object>>
{
    private readonly Dictionary<float, (object Value, int Version)> _live = [];
    private readonly PriorityQueue<(float Key, int Version), float> _heap = new();
    private readonly Dictionary<float, float> _runEnds = [];
    private int _version;

    public int Count => _live.Count;

    /// <summary>The queued keys in order, nearest first (for diagnostics and tests; sorts a copy).</summary>
    public IReadOnlyList<float> Keys
    {
        get
        {
            var keys = _live.Keys.ToArray();
            Array.Sort(keys);
            return keys;
        }
    }

    public object this[float key]
    {
        get => _live[key].Value;
        set
        {
            Remove(key);
            Add(key, value);
        }
    }

    public bool ContainsKey(float key) => _live.ContainsKey(key);

    public bool TryGetValue(float key, out object value)
    {
        if (_live.TryGetValue(key, out var held))
        {
            value = held.Value;
            return true;
        }

        value = null!;
        return false;
    }

    /// <summary>Adds a record under a key not yet taken.</summary>
    public void Add(float key, object value)
    {
        var version = ++_version;
        _live.Add(key, (value, version));
        _heap.Enqueue((key, version), key);
    }

    public bool Remove(float key)
    {
        if (!_live.Remove(key))
        {
            return false;
        }

        ForgetRuns();
        if (_heap.Count > 64 && _heap.Count > 2 * _live.Count)
        {
            Compact();
        }

        return true;
    }

    /// <summary>Takes the record under the smallest key; false when the queue is empty.</summary>
    public bool TryTakeFirst(out float key, out object value)
    {
        while (_heap.TryDequeue(out var top, out _))
        {
            if (_live.TryGetValue(top.Key, out var held) && held.Version == top.Version)
            {
                _live.Remove(top.Key);
                ForgetRuns();
                key = top.Key;
                value = held.Value;
                return true;
            }
        }

        key = 0;
        value = null!;
        return false;
    }

    public void Clear()
    {
        _live.Clear();
        _heap.Clear();
        _runEnds.Clear();
    }

    /// <summary>
    /// The first key of <paramref name="key"/>'s chain (key, then +1.0, or the next float where 1.0 no longer
    /// changes it) that is free. A flood of records at the same few distances walks the same long chains, so
    /// the end of a walked run is remembered until a key leaves the queue.
    /// </summary>
    public float FreeKey(float key)
    {
        var start = key;
        if (_runEnds.TryGetValue(start, out var known))
        {
            key = known;
        }

        while (_live.ContainsKey(key))
        {
            var next = key + 1f;
            key = next == key ? MathF.BitIncrement(key) : next;
        }

        if (key != start)
        {
            _runEnds[start] = key;
        }

        return key;
    }

    public IEnumerator<KeyValuePair<float, object>> GetEnumerator()
    {
        foreach (var key in Keys)
        {
            yield return new KeyValuePair<float, object>(key, _live[key].Value);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // Every key of a remembered run was taken when it was walked; once one leaves, the run may have a gap.
    private void ForgetRuns()
    {
        if (_runEnds.Count > 0)
        {
            _runEnds.Clear();
        }
    }

    private void Compact()
    {
        _heap.Clear();
        foreach (var (key, held) in _live)
        {
            _heap.Enqueue((key, held.Version), key);
        }
    }
}
