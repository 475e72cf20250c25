using System.Collections;

namespace Vexa.Client.Core;

/// <summary>A map that raises <see cref="ItemAdd"/> for each new key and <see cref="ItemRemove"/> for each removed entry. Main thread only.</summary>
public class ObservableDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
    where TKey : notnull
{
    private Dictionary<TKey, TValue> _data = new();

    public event EventHandler<EventArgs<KeyValuePair<TKey, TValue>>>? ItemAdd;

    public event EventHandler<EventArgs<KeyValuePair<TKey, TValue>>>? ItemRemove;

    public int Count => _data.Count;

    public Dictionary<TKey, TValue>.KeyCollection Keys => _data.Keys;

    public Dictionary<TKey, TValue>.ValueCollection Values => _data.Values;

    /// <summary>The value, or the default when absent; a write raises <see cref="ItemAdd"/> only for a new key.</summary>
    public TValue? this[TKey key]
    {
        get => _data.TryGetValue(key, out var v) ? v : default;
        set
        {
            var isNew = !_data.ContainsKey(key);
            _data[key] = value!;
            if (isNew)
            {
                Raise(ItemAdd, key, value!);
            }
        }
    }

    public bool TryGetValue(TKey key, out TValue value) => _data.TryGetValue(key, out value!);

    public bool ContainsKey(TKey key) => _data.ContainsKey(key);

    public bool Remove(TKey key)
    {
        if (!_data.Remove(key, out var old))
        {
            return false;
        }

        Raise(ItemRemove, key, old);
        return true;
    }

    /// <summary>Empties the map first, then raises <see cref="ItemRemove"/> for each old entry; handlers see it empty.</summary>
    public void Clear()
    {
        var old = _data;
        _data = new Dictionary<TKey, TValue>();
        foreach (var pair in old)
        {
            Raise(ItemRemove, pair.Key, pair.Value);
        }
    }

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _data.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _data.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _data.GetEnumerator();

    private void Raise(EventHandler<EventArgs<KeyValuePair<TKey, TValue>>>? handler, TKey key, TValue value)
    {
        if (handler is null)
        {
            return;
        }

        handler(this, new EventArgs<KeyValuePair<TKey, TValue>> { Data = new KeyValuePair<TKey, TValue>(key, value) });
    }
}
