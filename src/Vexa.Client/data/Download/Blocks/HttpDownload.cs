using Vexa.Engine;

namespace Vexa.Client.Data;

/// <summary>
/// Block-wise file downloads in the background: a component on "GameManager" with one size thread and four
/// block threads; finished files' callbacks run on the main thread in the next frame. Every thread ends when
/// the component goes or the application quits.
/// </summary>
public sealed class HttpDownload : Behaviour
{
    public const int ThreadCount = 4;

    private readonly Queues _queues = new();
    private LoadSizeThread? _sizeThread;
    private readonly List<LoadThread> _threads = new();

    /// <summary>The component on the scene object "GameManager", made (with the object) when missing.</summary>
    public static HttpDownload Get()
    {
        var host = SceneObject.Find("GameManager") ?? new SceneObject("GameManager");
        return host.GetComponent<HttpDownload>() ?? host.AddComponent<HttpDownload>();
    }

    /// <summary>Queues a file; <paramref name="onComplete"/> runs on the main thread once it has ended (see its error).</summary>
    public DownloadFile AddDownload(string url, string localPath, Action<DownloadFile>? onComplete)
    {
        var file = new DownloadFile(url, localPath, onComplete) { state = StateType.Wait };
        _sizeThread ??= new LoadSizeThread(_queues);
        while (_threads.Count < ThreadCount)
        {
            _threads.Add(new LoadThread(_queues, _threads.Count));
        }

        _queues.AddWaiting(file);
        return file;
    }

    /// <summary>Files waiting for their size, blocks waiting for a block thread, and finished files.</summary>
    public (int Waiting, int Sized, int Finished) Counts => _queues.Counts;

    protected override void Update()
    {
        foreach (var file in _queues.TakeFinished())
        {
            file.onComplete?.Invoke(file);
        }
    }

    protected override void OnApplicationQuit() => StopThreads();

    protected override void OnDestroy() => StopThreads();

    private void StopThreads()
    {
        _sizeThread?.Dispose();
        _sizeThread = null;
        foreach (var t in _threads)
        {
            t.Dispose();
        }

        _threads.Clear();
    }

    /// <summary>The wait, block and finished lists shared with the threads, under one lock.</summary>
    internal sealed class Queues
    {
        private readonly object _gate = new();
        private readonly Queue<DownloadFile> _waiting = new();
        private readonly Queue<(DownloadFile, HttpDownloadFileBlock)> _blocks = new();
        private readonly List<DownloadFile> _finished = new();

        public (int, int, int) Counts
        {
            get
            {
                lock (_gate)
                {
                    return (_waiting.Count, _blocks.Count, _finished.Count);
                }
            }
        }

        public void AddWaiting(DownloadFile file) => Add(_waiting, file);

        public void AddBlock(DownloadFile file, HttpDownloadFileBlock block) => Add(_blocks, (file, block));

        public void AddFinished(DownloadFile file)
        {
            lock (_gate)
            {
                _finished.Add(file);
            }
        }

        public (DownloadFile, HttpDownloadFileBlock)? TakeBlock(CancellationToken token) =>
            Take(_blocks, token, out var item) ? item : null;

        public DownloadFile? TakeWaiting(CancellationToken token) => Take(_waiting, token, out var file) ? file : null;

        public List<DownloadFile> TakeFinished()
        {
            lock (_gate)
            {
                var done = _finished.ToList();
                _finished.Clear();
                return done;
            }
        }

        public void Wake()
        {
            lock (_gate)
            {
                Monitor.PulseAll(_gate);
            }
        }

        private void Add<T>(Queue<T> queue, T item)
        {
            lock (_gate)
            {
                queue.Enqueue(item);
                Monitor.PulseAll(_gate);
            }
        }

        private bool Take<T>(Queue<T> queue, CancellationToken token, out T item)
        {
            lock (_gate)
            {
                while (queue.Count == 0)
                {
                    if (token.IsCancellationRequested)
                    {
                        item = default!;
                        return false;
                    }

                    Monitor.Wait(_gate, 200);
                }

                item = queue.Dequeue();
                return true;
            }
        }
    }
}
