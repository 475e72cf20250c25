using System.Collections;

namespace Vexa.Client.Data;

/// <summary>
/// One asynchronous loading step, advanced once per <see cref="MoveNext"/> (a waiting routine, a container or a
/// script). Nothing happens before the first step; the finish callback fires at most once per setting.
/// </summary>
public abstract class ALoadOperation : IEnumerator
{
    protected float progress;
    protected bool hasLoaded;

    protected ALoadOperation()
    {
        assetPath = string.Empty;
    }

    protected ALoadOperation(string path)
    {
        assetPath = path.ToLowerInvariant();
    }

    /// <summary>The one-shot finish callback.</summary>
    public Action<ALoadOperation>? OnFinish { get; set; }

    public string assetPath { get; set; }

    /// <summary>0 to 1; 1 once finished.</summary>
    public float Progress => progress;

    public virtual object? Current => null;

    /// <summary>One step: the first starts the load; returns false once done.</summary>
    public virtual bool MoveNext()
    {
        if (!hasLoaded)
        {
            hasLoaded = true;
            OnLoad();
        }

        return !IsDone();
    }

    public virtual void Reset()
    {
    }

    public abstract void OnLoad();

    public abstract bool IsDone();

    public abstract T? GetAsset<T>() where T : class;

    protected virtual void onFinishEvent() => Finish(this);

    /// <summary>Sets progress to 1 and fires the finish callback once with <paramref name="loader"/>.</summary>
    public void Finish(ALoadOperation loader)
    {
        progress = 1f;
        var callback = OnFinish;
        if (callback is not null)
        {
            OnFinish = null;
            callback(loader);
        }
    }
}

/// <summary>What a <see cref="LoadAssetAsync"/> holds.</summary>
public enum ELoadType
{
    AssetPath = 0,
    Prefab = 1,
    OnAction = 2,
}

/// <summary>A load carried out by the caller's own object.</summary>
public interface ILoadAsync
{
    void OnLoad();

    void UnLoad();

    void OnFinish(ALoadOperation operation);
}
