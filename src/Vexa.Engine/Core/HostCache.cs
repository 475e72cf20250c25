namespace Vexa.Engine;

/// <summary>
/// A host service held together with the host it belongs to, so a lookup made every frame by every walker is a
/// reference compare rather than a dictionary search; a new host (a reset) looks it up again.
/// </summary>
internal sealed class HostCache<T>
    where T : class
{
    private HostCache(EngineHost host, T service) => (Host, Service) = (host, service);

    private EngineHost Host { get; }

    private T Service { get; }

    /// <summary>The current host's service, held in <paramref name="slot"/> (one reference, swapped whole).</summary>
    public static T Get(ref HostCache<T>? slot, Func<EngineHost, T> create)
    {
        var host = EngineHost.Current;
        var held = slot;
        if (held is not null && ReferenceEquals(held.Host, host))
        {
            return held.Service;
        }

        var service = host.GetService(create);
        slot = new HostCache<T>(host, service);
        return service;
    }
}
