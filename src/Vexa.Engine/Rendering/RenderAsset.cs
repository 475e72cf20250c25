namespace Vexa.Engine.Rendering;

/// <summary>
/// A non-scene engine object (texture, mesh, material, font). Backends key their GPU copies by
/// <see cref="EngineObject.InstanceId"/> and re-upload when <see cref="Version"/> changes.
/// </summary>
public abstract class RenderAsset : EngineObject
{
    /// <summary>Grows whenever the content changes, so backends know to re-upload.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the content as changed.</summary>
    protected void Touch()
    {
        Version++;
        OnTouched();
    }

    /// <summary>Runs after every change of the content.</summary>
    private protected virtual void OnTouched()
    {
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsDestroyed = true;
        OnDestroyed();
    }

    /// <summary>Runs once when the asset is destroyed; frees managed copies.</summary>
    protected virtual void OnDestroyed()
    {
    }
}
