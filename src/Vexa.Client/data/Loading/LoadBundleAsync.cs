using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>An asset (or, for ".prefab", a template) loaded from its bundle over frames.</summary>
public class LoadBundleAsync : ALoadOperation
{
    protected bool isDone;
    protected readonly string extension;
    protected readonly SceneObject? owner;
    protected object? mainAsset;

    public LoadBundleAsync(SceneObject? owner, string assetKey, string extension)
        : base(assetKey)
    {
        this.owner = owner;
        this.extension = extension ?? string.Empty;
    }

    /// <summary>Whether a template the bundle lacks is logged by the load; off where the caller reports it.</summary>
    public bool logMissingTemplate { get; set; } = true;

    public override void OnLoad()
    {
        var manager = AssetBundleManager.Peek;
        if (manager is null || assetPath.Length == 0 || extension.Length == 0)
        {
            // Nothing can come of it; finish with no asset rather than leave the holder waiting.
            if (manager is not null)
            {
                Log.Error("empty asset name or extension found: " + assetPath + ", " + extension);
            }

            loadFinishCallback(null);
            return;
        }

        if (extension == ".prefab")
        {
            manager.LoadPrefabAsync(assetPath, logMissingTemplate).Done(loadFinishCallback, _ => loadFinishCallback(null));
        }
        else
        {
            manager.LoadAssetAsync<object>(assetPath, extension, owner).Done(loadFinishCallback, _ => loadFinishCallback(null));
        }
    }

    public void loadFinishCallback(object? asset)
    {
        if (asset is SceneObject template && extension == ".prefab")
        {
            TemplateStore.Remember(template, assetPath);
        }

        mainAsset = asset;
        isDone = true;
        onFinishEvent();
    }

    public override bool IsDone() => isDone;

    public override T? GetAsset<T>() where T : class => mainAsset as T;
}
