/*
 * Sends web API GET requests in the background and delivers their outcomes on the main thread.
 * HttpRequest starts SendAsync without waiting for it; SendAsync turns any exception into a
 * SendState through Classify and queues a completion. Update drains that queue, and OnSent then
 * either calls the callback or goes back to HttpRequest with the next attempt number.
 * CancelRequests, run when the component is destroyed, ends the sends in flight.
 */
using System.Collections.Concurrent;
using Vexa.Engine;

namespace Vexa.Client.Net;

public sealed partial class CenterServerManager
{
    private readonly ConcurrentQueue<Action> _completions = new();
    private readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// Created by the first send, in the part of SendAsync before its first await, so on the
    /// caller's thread and without a lock. The connect limit is fixed at that moment, while
    /// RequestTimeout is read anew for each send.
    /// </summary>
    private HttpClient? _http;

    private static readonly HostLocal<Func<WebApiSettings, HttpMessageHandler>> HandlerFactoryForHost = new(static () => DefaultHandler);

    /// <summary>Makes the HTTP handler; tests swap in a fake one.</summary>
    internal static Func<WebApiSettings, HttpMessageHandler> HandlerFactory
    {
        get => HandlerFactoryForHost.Value;
        set => HandlerFactoryForHost.Value = value;
    }

    internal static HttpMessageHandler DefaultHandler(WebApiSettings settings) =>
        Core.ClientHttp.NewHandler(settings.ConnectTimeout);

    /// <summary>How one send ended.</summary>
    internal enum SendState
    {
        Finished,
        Error,
        Aborted,
        ConnectionTimedOut,
        ProcessingTimedOut,
    }

    // The whole-send limit is our own timer, so its expiry can be told apart from the handler's connect
    // time-out: .NET reports both as a TaskCanceledException wrapping a TimeoutException.
    private HttpClient Http => _http ??= new HttpClient(HandlerFactory(Settings))
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Sends one GET of "<paramref name="baseUrl"/>?<paramref name="query"/>" and resends failures up to
    /// the retry limit. The callback hears exactly one outcome, on the main thread: the reply text,
    /// or "ERROR" / "TIMEOUT" once the last attempt has failed.
    /// </summary>
    public void HttpRequest(string baseUrl, string query, Action<string>? callback, int attempt = 0)
    {
        if (string.IsNullOrEmpty(baseUrl))
        {
            Log.Error(RefusedEndpointText);
            // Queued rather than called here, so the callback never runs inside the caller's own
            // HttpRequest call. No retry follows, as the address would still be empty.
            _completions.Enqueue(() => callback?.Invoke("ERROR"));
            return;
        }

        Log.Info($"URL: {baseUrl}?{SecretMask.MaskQuery(query)}");
        _ = SendAsync(baseUrl + "?" + query, baseUrl, query, callback, attempt);
    }

    private async Task SendAsync(string fullUrl, string baseUrl, string query, Action<string>? callback, int attempt)
    {
        SendState state;
        string text = string.Empty;
        Exception? error = null;
        // Trips on either the owner's cancel or the time limit, so Classify must be told which of
        // the two happened.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        limit.CancelAfter(Settings.RequestTimeout);
        try
        {
            // Returns once the headers are in, leaving the body to be read under MaxReplyBytes;
            // the one limit covers both steps.
            using var response = await Http.GetAsync(fullUrl, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            text = await BoundedBody.ReadTextAsync(response.Content, Settings.MaxReplyBytes, limit.Token).ConfigureAwait(false);
            state = SendState.Finished;
        }
        catch (Exception ex)
        {
            error = ex;
            state = Classify(ex, _cancel.IsCancellationRequested,
                limit.IsCancellationRequested && !_cancel.IsCancellationRequested);
        }

        // After CancelRequests the outcome is dropped: no retry, and the callback hears nothing.
        if (_cancel.IsCancellationRequested)
        {
            return;
        }

        _completions.Enqueue(() => OnSent(state, text, error, baseUrl, query, callback, attempt));
    }

    internal static SendState Classify(Exception ex, bool cancelledByOwner, bool sendLimitPassed)
    {
        // The order of the tests matters: an owner's cancel and an expired limit both surface as
        // cancellation exceptions, so the flags are consulted before the exception itself.
        if (cancelledByOwner)
        {
            return SendState.Aborted;
        }

        if (sendLimitPassed)
        {
            return SendState.ProcessingTimedOut;
        }

        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (e is TimeoutException)
            {
                // Only the handler's connect limit is left to time out this way.
                return SendState.ConnectionTimedOut;
            }
        }

        return ex is OperationCanceledException ? SendState.Aborted : SendState.Error;
    }

    private void OnSent(SendState state, string text, Exception? error, string baseUrl, string query,
        Action<string>? callback, int attempt)
    {
        string failure;
        switch (state)
        {
            case SendState.Finished:
                Log.Info("Request Finished Successfully!\n" + SecretMask.MaskJson(text));
                callback?.Invoke(text);
                return;
            case SendState.Error:
                Log.Error("Request Finished with Error! " +
                    (error is null ? "No Exception" : error.Message + "\n" + error.StackTrace));
                failure = "ERROR";
                break;
            // An owner's cancel never gets here, since SendAsync has already returned; this is a
            // cancellation from neither the owner nor the limit, and it is retried like an error.
            case SendState.Aborted:
                Log.Warning("Request Aborted!");
                failure = "ERROR";
                break;
            case SendState.ConnectionTimedOut:
                Log.Error("Connection Timed Out!");
                failure = "TIMEOUT";
                break;
            default:
                Log.Error("Processing the request Timed Out!");
                failure = "TIMEOUT";
                break;
        }

        // Attempts count from 0, so MaxRetries = 2 allows three sends: attempt 2 fails the test 3
        // <= 2 and the callback gets that last attempt's failure word.
        if (attempt + 1 <= Settings.MaxRetries)
        {
            HttpRequest(baseUrl, query, callback, attempt + 1);
            return;
        }

        callback?.Invoke(failure);
    }

    /// <summary>Runs the finished sends' outcomes on the main thread.</summary>
    protected override void Update() => RunCompletions();

    internal void RunCompletions()
    {
        while (_completions.TryDequeue(out var completion))
        {
            // Caught per completion, so one throwing callback does not keep the rest of the queue
            // from running.
            try
            {
                completion();
            }
            catch (Exception ex)
            {
                Log.Error(ex, "web API callback");
            }
        }
    }

    private void CancelRequests()
    {
        // Cancel comes before Dispose, so sends that the disposal breaks off already see the
        // owner's cancel and are not queued for a retry. The source is never renewed, so later
        // sends end silently too.
        _cancel.Cancel();
        _http?.Dispose();
        _http = null;
    }
}
