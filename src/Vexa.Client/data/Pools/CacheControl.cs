namespace Vexa.Client.Data;

/// <summary>Base of every pool owner: registers with <see cref="CacheManager"/> on init and leaves on destroy.</summary>
public class CacheControl
{
    /// <summary>Registers this owner; subclasses call it first, then make their pools.</summary>
    public virtual void OnInit() => CacheManager.Instance?.AddCache(this);

    /// <summary>Returns the owner's spawned instances; nothing in the base.</summary>
    public virtual void Recycle()
    {
    }

    /// <summary>Unregisters this owner; subclasses call it, then destroy their pools.</summary>
    public virtual void Destroy() => CacheManager.Instance?.RemoveCache(this);
}
