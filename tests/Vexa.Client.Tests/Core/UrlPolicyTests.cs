/*
 * Checks UrlPolicy.Check against a table of addresses: https passes, plain http passes only for
 * loopback hosts or with the developer switch on, and other text, null included, is NotHttp.
 */
using Vexa.Client.Core;

namespace Vexa.Client.Tests.Core;

public sealed class UrlPolicyTests
{
    [Theory]
    [InlineData("https://cdn.example/res/", false, UrlVerdict.Allowed)]
    [InlineData("http://127.0.0.1:18080/api.php", false, UrlVerdict.Allowed)]
    [InlineData("http://127.0.0.2/x", false, UrlVerdict.Allowed)]
    [InlineData("http://localhost/x", false, UrlVerdict.Allowed)]
    [InlineData("http://[::1]:8080/x", false, UrlVerdict.Allowed)]
    [InlineData("http://cdn.example/res/", false, UrlVerdict.PlainHttpRefused)]
    [InlineData("http://10.0.0.5/res/", false, UrlVerdict.PlainHttpRefused)]
    [InlineData("http://127.0.0.1.evil.example/x", false, UrlVerdict.PlainHttpRefused)]
    [InlineData("http://cdn.example/res/", true, UrlVerdict.Allowed)]
    [InlineData("ftp://cdn.example/res/", true, UrlVerdict.NotHttp)]
    [InlineData("file:///etc/passwd", true, UrlVerdict.NotHttp)]
    [InlineData("cdn.example/res", false, UrlVerdict.NotHttp)]
    [InlineData("", false, UrlVerdict.NotHttp)]
    [InlineData(null, false, UrlVerdict.NotHttp)]
    public void Https_or_loopback_http_or_the_developer_switch(string? url, bool allowPlainHttp, UrlVerdict expected)
    {
        Assert.Equal(expected, UrlPolicy.Check(url, allowPlainHttp));
    }
}
