using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>The sprites of one atlas bundle by name, with a count of the requests made on it.</summary>
public class UIAtlasCache
{
    private readonly Dictionary<string, object> _atlas = new(StringComparer.Ordinal);
    private int _refCount;

    public UIAtlasCache(IEnumerable<object> sprites)
    {
        foreach (var sprite in sprites)
        {
            _atlas[NameOf(sprite)] = sprite;
        }
    }

    public int refCount => _refCount;

    public IReadOnlyDictionary<string, object> atlas => _atlas;

    /// <summary>The sprite of that name (null when absent); counts a request either way.</summary>
    public object? GetSprite(string spriteName)
    {
        _refCount++;
        return _atlas.TryGetValue(spriteName, out var s) ? s : null;
    }

    public bool Contains(string spriteName) => _atlas.ContainsKey(spriteName);

    public void Load() => _refCount++;

    /// <summary>Gives one request back; true when none is left.</summary>
    public bool Unload()
    {
        _refCount--;
        return _refCount <= 0;
    }

    private static string NameOf(object sprite) => sprite switch
    {
        EngineObject o => o.Name,
        Asset a => a.Name,
        INamedAsset n => n.Name,
        _ => sprite.ToString() ?? string.Empty,
    };
}

/// <summary>An asset that carries its own name inside its bundle.</summary>
public interface INamedAsset
{
    string Name { get; }
}
