/*
 * Prepares the web API client for tests that derive from this class, replacing its settings,
 * platform host, HTTP handler and clock before the instance is first used. Requests finish in real
 * time while their callbacks need engine frames, so tests call RunUntil, which alternates frames
 * with short sleeps. The replaced members are static, so two fixtures must not be active at once.
 */
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Tests.Net;

/// <summary>A web API client with a scripted HTTP handler, a fake platform and a pinned clock.</summary>
public abstract class WebApiFixture : IDisposable
{
    internal const string Sign9 = "9658f8e0e2ba78531b2d65ce89f2b40c";
    /// <summary>
    /// The pinned Now below in Unix seconds; change the two together.
    /// </summary>
    internal const int Timestamp = 1767323045;

    private readonly ManualTimeSource _time = new();

    internal WebApiFixture()
    {
        Log.ConsoleMuted = true;
        Log.MessageLogged += OnLog;
        EngineHost.Reset(_time);
        CenterServerManager.Settings = new WebApiSettings
        {
            SdkServerUrl = "https://api.test/api.php",
            CdnServerUrl = "https://cdn.test/cdnApi.php",
            SdkType = 2,
            LogoName = "vexa",
            RequestTimeout = TimeSpan.FromMilliseconds(500),
        };
        CenterServerManager.Host = Host;
        CenterServerManager.HandlerFactory = _ => Handler;
        CenterServerManager.Now = () => new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Api = CenterServerManager.Instance;
        Api.AppID = 74;
        // The ampersand here and the equals sign in UserID are separators in a query string, so a
        // value sent unescaped would change the request.
        Api.SDKAppID = "sdk&1";
        Api.ChannelID = 3;
        Api.UserID = "u=1";
        Api.Token = "tok-secret";
        Api.TokenId = "tid-secret";
        Api.Pid = 9;
        Api.LoginType = "pwd";
        Api.AccountName = "acc";
        Api.Sid = 12;
        Api.Channel_id = 5;
    }

    internal ScriptedHandler Handler { get; } = new();

    internal FakeWebApiHost Host { get; } = new();

    internal CenterServerManager Api { get; }

    internal List<string> Logs { get; } = new();

    /// <summary>
    /// Moves only the engine's manual clock; the deadline in RunUntil and the HTTP time limit
    /// follow the real one.
    /// </summary>
    internal void AdvanceRealTime(double seconds) => _time.Advance(seconds);

    /// <summary>Steps frames until the condition holds, then a few more so late extra callbacks would show.</summary>
    internal void RunUntil(Func<bool> condition)
    {
        // Measured on the real clock, because the manual one stands still unless a test advances
        // it.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("web API outcome never came");
            }

            EngineHost.Current.RunFrames(1);
            Thread.Sleep(1);
        }

        for (int i = 0; i < 5; i++)
        {
            Thread.Sleep(2);
            EngineHost.Current.RunFrames(1);
        }
    }

    /// <summary>
    /// Counts from the start of the test, retries included, so pass the running total and not the
    /// number of new requests.
    /// </summary>
    internal void RunUntilRequests(int count) => RunUntil(() => Handler.Requests.Count >= count);

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        SceneObject.DestroyImmediate(Api.SceneObject);
        CenterServerManager.Settings = new WebApiSettings();
    }

    private void OnLog(LogLevel level, string message, string stack)
    {
        // The client may log from a thread other than the one running the test.
        lock (Logs)
        {
            Logs.Add(message);
        }
    }
}
