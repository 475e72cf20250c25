/*
 * Stands in for the two outside parties of the web API client: the HTTP server and the platform
 * with its user interface. ScriptedHandler takes the place of the network, noting each request's
 * address and then playing the next scripted outcome. FakeWebApiHost returns fixed device values
 * and stores most of what it is asked to do, so a test can inspect it afterwards. Neither one
 * judges anything; the assertions belong to the tests.
 */
using System.Collections.Concurrent;
using System.Net;
using Vexa.Client.Net;

namespace Vexa.Client.Tests.Net;

/// <summary>
/// An HTTP handler that answers from a script of outcomes: "ok:{text}", "error", "abort",
/// "ctimeout" (the connect limit, thrown as .NET throws it) or "ptimeout" (no answer until the client's
/// own send limit cancels); the last one repeats.
/// </summary>
internal sealed class ScriptedHandler : HttpMessageHandler
{
    private readonly ConcurrentQueue<string> _script = new();
    /// <summary>
    /// Used when a test scripts nothing: a successful answer with an empty JSON object.
    /// </summary>
    private string _last = "ok:{}";

    public ConcurrentQueue<Uri> Requests { get; } = new();

    public void Answer(params string[] outcomes)
    {
        foreach (var o in outcomes)
        {
            _script.Enqueue(o);
        }
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Recorded before the outcome is chosen, so failed and timed-out tries count as requests
        // too.
        Requests.Enqueue(request.RequestUri!);
        // An empty queue leaves _last as it was. After Answer("error", "ok:{}") the first request
        // fails and the later ones succeed.
        if (_script.TryDequeue(out var next))
        {
            _last = next;
        }

        // Abort and ctimeout are both cancellations; only the inner TimeoutException tells them
        // apart. An unlisted outcome falls to the last arm, which drops the first three
        // characters, so "ok:{}" answers "{}".
        return _last switch
        {
            "error" => throw new HttpRequestException("refused"),
            "abort" => throw new OperationCanceledException("aborted"),
            "ctimeout" => throw new TaskCanceledException("The operation was canceled.",
                new TimeoutException("A connection could not be established within the configured ConnectTimeout.")),
            "ptimeout" => NeverAnswer(cancellationToken),
            _ => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(_last[3..]) }),
        };
    }

    private static async Task<HttpResponseMessage> NeverAnswer(CancellationToken cancellationToken)
    {
        // The delay can end only through the token, and then it throws, so the line after it is
        // not reached.
        await Task.Delay(Timeout.Infinite, cancellationToken);
        throw new InvalidOperationException("unreachable");
    }
}

/// <summary>Records what the web API client asks of the platform and the interface.</summary>
internal sealed class FakeWebApiHost : IWebApiHost
{
    public List<string> Boxes { get; } = new();

    /// <summary>
    /// Runs parallel to Boxes: the action at an index belongs to the text at that index, and is
    /// null if none was given.
    /// </summary>
    public List<Action?> BoxActions { get; } = new();

    public List<(string Type, string Json)> Collected { get; } = new();

    public List<string> LoginHandOvers { get; } = new();

    public bool Quit { get; private set; }

    /// <summary>
    /// The default contains a percent sign, which has to be escaped in a URL.
    /// </summary>
    public string Ip { get; set; } = "fe80::1%eth0";

    public List<ServerInfo> ServerList { get; } = new();

    public List<ServerInfo> LastServerList { get; } = new();

    public List<RoleInfo> RoleInfoList { get; } = new();

    public string GetIMEI() => "imei-1";

    public string GetMacAddr() => "aa:bb";

    public string GetIpAddr() => Ip;

    public void DataCollection(string type, string json) => Collected.Add((type, json));

    public void OnLoginSuc(string json) => LoginHandOvers.Add(json);

    public void ShowMessageBox(string text, Action? onOk)
    {
        Boxes.Add(text);
        BoxActions.Add(onOk);
    }

    /// <summary>
    /// Keeps the key visible in the result, so a test can tell which text a box asked for.
    /// </summary>
    public string LanguageText(string key) => "text of " + key;

    public void QuitApplication() => Quit = true;

    public void AddAttributionEvent(string eventToken)
    {
    }

    public void AddAnalyticsEvent(string eventName)
    {
    }
}
