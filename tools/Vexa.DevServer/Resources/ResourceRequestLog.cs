using System.Collections.Concurrent;

namespace Vexa.DevServer;

/// <summary>The requests a resource server has seen; tests read it to check ranges and counts.</summary>
public sealed class ResourceRequestLog
{
    private readonly ConcurrentQueue<ResourceRequest> _requests = new();

    public void Add(ResourceRequest request) => _requests.Enqueue(request);

    public IReadOnlyList<ResourceRequest> Snapshot() => [.. _requests];

    public void Clear() => _requests.Clear();
}
