using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>A small free-list of interface objects by name; only "Bg" is pre-made (two of them).</summary>
public class UICachePool : Behaviour
{
    public const string BgName = "Bg";
    public const string FakeItemName = "FakeItem";

    private static readonly Dictionary<string, List<SceneObject>> _pools = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SceneObject> _poolItem = new(StringComparer.Ordinal);

    /// <summary>The built-in template paths of "Bg" and "FakeItem"; the scene that carries the pool supplies them.</summary>
    public static string BgTemplatePath { get; set; } = "UI/Cache/Bg";

    public static string FakeItemTemplatePath { get; set; } = "UI/Cache/FakeItem";

    private static UICachePool? _owner;
    private static EngineHost? _ownerHost;

    protected override void Awake()
    {
        if (_owner is not null && _owner.IsAlive() && ReferenceEquals(_ownerHost, EngineHost.Current))
        {
            Log.Error("Only one UICachePool may exist; " + Name + " keeps no objects.");
            return;
        }

        _owner = this;
        _ownerHost = EngineHost.Current;
        _pools.Clear();
        _poolItem.Clear();
        RegisterTemplate(BgName, BgTemplatePath);
        RegisterTemplate(FakeItemName, FakeItemTemplatePath);
        if (_poolItem.TryGetValue(BgName, out var bg))
        {
            var list = new List<SceneObject>();
            for (var i = 0; i < 2; i++)
            {
                list.Add(Instantiate(bg, Transform));
            }

            _pools[BgName] = list;
        }
    }

    private static void RegisterTemplate(string name, string path)
    {
        var template = ResourceManager.LoadGameObjectAssets(path);
        if (template is not null)
        {
            _poolItem[name] = template;
        }
    }

    /// <summary>Registers a template in code (scenes and tests that build their interface themselves).</summary>
    public static void SetTemplate(string name, SceneObject template) => _poolItem[name] = template;

    /// <summary>A free object of that name, a new one when the list is empty, or null for a name without a list.</summary>
    public static SceneObject? Spawn(string prefabName)
    {
        if (!_pools.TryGetValue(prefabName, out var list))
        {
            return null;
        }

        if (list.Count == 0)
        {
            return _poolItem.TryGetValue(prefabName, out var template) ? Instantiate(template) : null;
        }

        var first = list[0];
        list.RemoveAt(0);
        return first;
    }

    /// <summary>Hands an object back to its list; an unknown name is refused with an error.</summary>
    public static void Recycle(string prefabName, SceneObject go)
    {
        if (!_pools.TryGetValue(prefabName, out var list))
        {
            Log.Error("回收了不该放在UI对象池的对象:" + prefabName);
            return;
        }

        if (list.Contains(go))
        {
            Log.Warning("UICachePool: " + go.Name + " was already handed back to " + prefabName + "; refused.");
            return;
        }

        list.Add(go);
    }

    internal static int FreeCount(string prefabName) => _pools.TryGetValue(prefabName, out var l) ? l.Count : -1;
}
