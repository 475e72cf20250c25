using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>One worker event: its kind, its arguments and the callback that receives the outcome.</summary>
public sealed class ThreadEvent
{
    public string Key { get; set; } = string.Empty;

    public List<object?> evParams { get; set; } = [];

    public Action<NotiData>? func { get; set; }
}

/// <summary>
/// The host's door to background threads: hands worker events to the worker pool. The only kind is
/// "DownloadExtract", which unwraps one downloaded zstd file into the data folder; its callback runs on the
/// worker thread, so receivers move the outcome to the main thread themselves.
/// </summary>
public sealed partial class ThreadManager : Manager
{
    private static readonly object m_lockObject = new();

    private static readonly HostLocal<Action<Action>> QueueWorkForHost = new(static () => WorkerPool.Queue);

    /// <summary>Queues one work item on the worker pool; start-up points it at the engine's pool.</summary>
    public static Action<Action> QueueWork
    {
        get => QueueWorkForHost.Value;
        set => QueueWorkForHost.Value = value;
    }

    /// <summary>The main-thread dispatcher's scheduler, once the component exists.</summary>
    public static object? PoolScheduler { get; set; }

    /// <summary>Queues the event's work on the worker pool; other keys are dropped.</summary>
    public void AddEvent(ThreadEvent ev) => Post(ev, QueueWork);

    /// <summary>As <see cref="AddEvent"/>, with an explicit work queue.</summary>
    public static void Post(ThreadEvent ev, Action<Action> queueWork)
    {
        lock (m_lockObject)
        {
            if (ev.Key != "DownloadExtract")
            {
                return;
            }

            var args = ev.evParams.ToArray();
            var func = ev.func;
            queueWork(() => RunDownloadExtract(args, func));
        }
    }

    /// <summary>Unwraps the bytes (folder, name, bytes) to folder + name and reports exactly once.</summary>
    public static void RunDownloadExtract(object?[] args, Action<NotiData>? func)
    {
        var name = args.Length > 1 ? args[1] as string : null;
        NotiData outcome;
        try
        {
            var folder = (string)args[0]!;
            var bytes = (byte[])args[2]!;
            if (name is null || !Data.PatchPath.TryResolve(folder, name, out var target))
            {
                throw new InvalidDataException("refused path outside the data folder: " + name);
            }

            Data.PatchFiles.WriteFileAtomic(target, Data.PatchFiles.Unwrap(bytes));
            outcome = new NotiData("DownloadExtract", name, target);
        }
        catch (Exception ex)
        {
            outcome = new NotiData("DownloadExtractFailed", name, ex.Message) { DiskFull = Data.DiskErrors.IsDiskFull(ex) };
        }

        try
        {
            func?.Invoke(outcome);
        }
        catch (Exception ex)
        {
            Log.Error(ex, "worker event callback failed");
        }
    }
}
