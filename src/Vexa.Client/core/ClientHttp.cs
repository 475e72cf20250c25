namespace Vexa.Client.Core;

/// <summary>
/// The handlers of the client's HTTP calls. The calls come in bursts (the boot, a login, a patch, a report), so an
/// idle connection is closed soon after one: while a handler's pool holds a connection, its scavenging timer wakes
/// every few seconds and allocates, and a kept-alive connection is worth little between bursts minutes apart.
/// </summary>
public static class ClientHttp
{
    /// <summary>How long a connection may sit idle in a pool before it is closed.</summary>
    public static readonly TimeSpan IdleConnectionTimeout = TimeSpan.FromSeconds(5);

    /// <summary>A handler with the client's idle rule and <paramref name="connectTimeout"/> (none: no limit).</summary>
    public static SocketsHttpHandler NewHandler(TimeSpan? connectTimeout = null) => new()
    {
        PooledConnectionIdleTimeout = IdleConnectionTimeout,
        ConnectTimeout = connectTimeout ?? Timeout.InfiniteTimeSpan,
    };

    /// <summary>A client over its own <see cref="NewHandler"/> with a whole-call <paramref name="timeout"/>.</summary>
    public static HttpClient NewClient(TimeSpan timeout) => new(NewHandler()) { Timeout = timeout };
}
