using Vexa.Client.Data;
using Vexa.Engine;
using Vexa.Engine.Pooling;

namespace Vexa.Client.UI;

/// <summary>The pool owner of the notices: a pool "NotifyText" on the notice root, kept across scene loads.</summary>
public sealed class NotifyTextCache : CacheControl
{
    public const string TemplatePath = "Prefab/Gui/main/NotifyTextUi";
    public const int PoolLimit = 10;

    private static NotifyTextCache? _cache;

    static NotifyTextCache()
    {
        EngineHost.Created += _ => _cache = null;
    }

    public static NotifyTextCache cache
    {
        get
        {
            if (_cache is null)
            {
                _cache = new NotifyTextCache();
                _cache.OnInit();
            }

            return _cache;
        }
    }

    public CachePoolAsync pool { get; } = new(
        "NotifyText", PanelManager.GetSingleton().GetNotifyTrans().SceneObject, PoolLimit, true, PoolSpawnMode.MoveOutOfScreen);

    /// <summary>The notice template: the pool's held one, else loaded.</summary>
    public SceneObject? Template() =>
        ResourceManager.LoadCachePrefabBundle(pool, TemplatePath) ?? UIServices.LoadPrefab(TemplatePath);

    public override void Destroy()
    {
        base.Destroy();
        pool.Destroy(true);
        if (ReferenceEquals(_cache, this))
        {
            _cache = null;
        }
    }
}
