namespace Vexa.Client.Core;

/// <summary>What <see cref="UrlPolicy.Check"/> says of an address.</summary>
public enum UrlVerdict
{
    Allowed,
    NotHttp,
    PlainHttpRefused,
}

/// <summary>
/// The one rule for addresses the client fetches from: https, or plain http to this machine, or plain
/// http anywhere when the caller's developer switch allows it.
/// </summary>
public static class UrlPolicy
{
    public static UrlVerdict Check(string? url, bool allowPlainHttp)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            return UrlVerdict.NotHttp;
        }

        // Uri.IsLoopback covers "localhost", 127.0.0.0/8 and ::1.
        return uri.Scheme == Uri.UriSchemeHttps || allowPlainHttp || uri.IsLoopback
            ? UrlVerdict.Allowed
            : UrlVerdict.PlainHttpRefused;
    }
}
