namespace Vexa.Client.Data;

/// <summary>An operation that finishes on its first step: an asset already at hand, a path with nothing, or a caller's action.</summary>
public class LoadAssetAsync : ALoadOperation
{
    protected object? mainAsset;
    protected readonly ELoadType loadType;
    protected readonly ILoadAsync? onLoadAsync;

    public LoadAssetAsync(string path)
        : base(path) => loadType = ELoadType.AssetPath;

    public LoadAssetAsync(object? asset, string path)
        : base(path)
    {
        mainAsset = asset;
        loadType = ELoadType.Prefab;
    }

    public LoadAssetAsync(ILoadAsync onLoadAsync)
    {
        this.onLoadAsync = onLoadAsync;
        loadType = ELoadType.OnAction;
    }

    public override void OnLoad()
    {
        if (loadType == ELoadType.OnAction)
        {
            onLoadAsync?.OnLoad();
        }
    }

    public override bool IsDone()
    {
        onFinishEvent();
        return true;
    }

    protected override void onFinishEvent()
    {
        if (loadType == ELoadType.OnAction)
        {
            onLoadAsync?.OnFinish(this);
        }

        Finish(this);
    }

    /// <summary>The held asset as T; another type is a type error.</summary>
    public override T? GetAsset<T>() where T : class => mainAsset is null ? null : (T)mainAsset;
}
