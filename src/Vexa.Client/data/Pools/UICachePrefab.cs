using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>Borrows a pooled interface object while enabled and hands it back, once, when disabled.</summary>
public class UICachePrefab : Behaviour
{
    public string prefabName = string.Empty;
    public SceneObject? cachePrefab;

    protected override void OnEnable()
    {
        if (cachePrefab is not null)
        {
            return;
        }

        cachePrefab = UICachePool.Spawn(prefabName);
        cachePrefab?.Transform.SetParent(Transform, worldPositionStays: false);
    }

    protected override void OnDisable()
    {
        // Hand the object back once: a second disabling must not put the same object in the list twice.
        if (cachePrefab is null)
        {
            return;
        }

        var borrowed = cachePrefab;
        cachePrefab = null;
        UICachePool.Recycle(prefabName, borrowed);
    }
}
