using System.Numerics;

namespace Vexa.Engine.Navigation;

/// <summary>A path asked for and answered at the start of the next frame step; cancelling drops the answer.</summary>
public sealed class PathRequest
{
    internal PathRequest(NavMesh mesh, Vector3 from, Vector3 to, int areaMask, Action<PathRequest>? done)
    {
        Mesh = mesh;
        Arm(mesh, from, to, areaMask, done);
    }

    /// <summary>A request its owner re-arms for each search (see <see cref="NavMeshPathRequests.Request(PathRequest, NavMesh, Vector3, Vector3, int, Action{PathRequest}?)"/>).</summary>
    public PathRequest()
    {
        Mesh = null!;
        IsDone = true;
    }

    public NavMesh Mesh { get; private set; }

    public Vector3 From { get; private set; }

    public Vector3 To { get; private set; }

    public int AreaMask { get; private set; }

    internal bool Queued { get; set; }

    /// <summary>The answer, once <see cref="IsDone"/>.</summary>
    public NavMeshPath Path { get; } = new();

    /// <summary>False when no path was found at all.</summary>
    public bool Found { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool IsCancelled { get; private set; }

    internal Action<PathRequest>? Done { get; private set; }

    internal void Arm(NavMesh mesh, Vector3 from, Vector3 to, int areaMask, Action<PathRequest>? done)
    {
        Mesh = mesh;
        From = from;
        To = to;
        AreaMask = areaMask;
        Done = done;
        IsDone = false;
        IsCancelled = false;
        Found = false;
    }

    /// <summary>Drops the request: it is not searched, or its answer is not delivered.</summary>
    public void Cancel()
    {
        IsCancelled = true;
        Done = null;
    }
}

/// <summary>
/// Path searches queued during a frame and answered together when the next frame step starts, so a walker that
/// asks in Update gets its corners one frame later, as agents on a path service expect.
/// </summary>
public sealed class NavMeshPathRequests : IFrameHandler
{
    private readonly List<PathRequest> _pending = new();
    private readonly List<PathRequest> _running = new();

    /// <summary>The requester of the current engine host.</summary>
    public static NavMeshPathRequests Current => EngineHost.Current.GetService(static host =>
    {
        var requests = new NavMeshPathRequests();
        host.AddPhaseHandler(FramePhase.FrameStart, requests);
        return requests;
    });

    /// <summary>How many requests wait for the next frame step.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Queues a search; <paramref name="done"/> runs on the main thread at the next frame step.</summary>
    public PathRequest Request(NavMesh mesh, Vector3 from, Vector3 to, int areaMask, Action<PathRequest>? done)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var request = new PathRequest(mesh, from, to, areaMask, done);
        request.Queued = true;
        _pending.Add(request);
        return request;
    }

    /// <summary>
    /// Re-arms a request its owner keeps for its searches (nothing is allocated): a search it still waits for is
    /// replaced by this one, answered at the next frame step as any other.
    /// </summary>
    public PathRequest Request(PathRequest reuse, NavMesh mesh, Vector3 from, Vector3 to, int areaMask, Action<PathRequest>? done)
    {
        ArgumentNullException.ThrowIfNull(reuse);
        ArgumentNullException.ThrowIfNull(mesh);
        reuse.Arm(mesh, from, to, areaMask, done);
        if (!reuse.Queued)
        {
            reuse.Queued = true;
            _pending.Add(reuse);
        }

        return reuse;
    }

    public void RunPhase(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart || _pending.Count == 0)
        {
            return;
        }

        _running.AddRange(_pending);
        _pending.Clear();
        foreach (var request in _running)
        {
            // Out of the queue before its answer: the callback may arm it again for the next step.
            request.Queued = false;
            if (request.IsCancelled)
            {
                continue;
            }

            request.Found = request.Mesh.CalculatePath(request.From, request.To, request.AreaMask, request.Path);
            request.IsDone = true;
            try
            {
                request.Done?.Invoke(request);
            }
            catch (Exception ex)
            {
                Log.Error(ex, "path request callback");
            }
        }

        _running.Clear();
    }
}
