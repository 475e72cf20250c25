namespace Vexa.Engine.Bundles;

/// <summary>A bundle opened on the worker pool; <see cref="Bundle"/> is set on the main thread when done (null on failure, with <see cref="AsyncOperation.Error"/>).</summary>
public sealed class BundleLoadOperation : AsyncOperation
{
    private BundleLoadOperation(string path) => Path = path;

    public string Path { get; }

    public Bundle? Bundle { get; private set; }

    /// <summary>Starts opening a bundle file in the background.</summary>
    public static BundleLoadOperation LoadFromFileAsync(string path)
    {
        var op = new BundleLoadOperation(path);
        var dispatcher = EngineHost.Current.Dispatcher;
        WorkerPool.Queue(() =>
        {
            Bundle? bundle = null;
            string? error = null;
            try
            {
                bundle = Bundle.Open(path);
            }
            catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException)
            {
                error = ex.Message;
            }

            dispatcher.Defer(() =>
            {
                op.Bundle = bundle;
                if (error is not null)
                {
                    Log.Error($"Bundle '{path}' could not be opened: {error}");
                }

                op.Finish(error);
            });
        });
        return op;
    }
}
