/*
 * Checks how a web view request travels from the publisher to the desktop SDK and how scheme
 * events come back. Results pass through the main thread queue, so each test drains it after a
 * call and before it reads the log or the kept view. The constructor and Dispose drain it too,
 * which keeps queued work from crossing between tests.
 */
using Vexa.Client.Platform;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.Platform;

/// <summary>The web view's settings and scheme events on the desktop, where a run without a window opens no browser.</summary>
[Collection(UserConfigCollection.Name)]
public sealed class WebViewTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so it also captures what is logged while the
    /// publisher is being built.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly DesktopPlatformSdk _sdk = new();
    private readonly SDKInterfacePublisher _publisher;

    public WebViewTests()
    {
        EngineHost.Reset(new ManualTimeSource());
        PlatformMainThread.Drain();
        _publisher = new SDKInterfacePublisher(_sdk);
    }

    public void Dispose()
    {
        PlatformMainThread.Drain();
        _log.Dispose();
        EngineHost.Reset();
    }

    private bool Info(string text) => _log.Has(LogLevel.Info, text);

    [Fact]
    public void APageCarriesTheWebViewSettingsWhichAreLoggedAndKeptWithoutABrowserInATestRun()
    {
        // This backend reports that it shows no window, which is the condition under which no
        // browser is started; the assertion below guards that before the page is requested.
        RenderSystem.Current.Backend = new RecordingRenderBackend();
        Assert.False(RenderSystem.Current.Backend.ShowsWindow);
        _publisher.ShowWebView("https://notice.example/1", "Notice");
        PlatformMainThread.Drain();

        Assert.True(Info("https://notice.example/1"));
        Assert.True(Info("ShowWebView CloseCallback"));
        var view = _sdk.WebView!.Value;
        Assert.Equal("https://notice.example/1", view.Url);
        var s = view.Settings;
        // The publisher is given just the address and the title. The orientation, grey bar, height
        // of 40, back button and scheme list are filled in on the way, and the log line below must
        // show the same values.
        Assert.Equal(("Notice", 4, new Color32(128, 128, 128, 255), 40, true), (s.Title, s.Orientation, s.BarColor, s.BarHeight, s.BackButtonVisible));
        Assert.Equal(["customScheme://openBrowser"], s.CustomSchemes);
        Assert.True(Info("orientation 4, bar (128, 128, 128, 255) height 40, back button visible, schemes customScheme://openBrowser"));
    }

    /// <summary>
    /// A listed scheme is still accepted with a query after it, as in the second row, so the match
    /// is not on the whole string. An unlisted one raises no event and leaves a warning instead.
    /// </summary>
    [Theory]
    [InlineData("customScheme://openBrowser", true)]
    [InlineData("customScheme://openBrowser?url=https%3A%2F%2Fshop.example", true)]
    [InlineData("otherScheme://steal", false)]
    public void AListedSchemeComesBackAsASchemeEventAndAnyOtherIsDropped(string scheme, bool heard)
    {
        _publisher.ShowWebView("https://notice.example/2", "Notice");
        PlatformMainThread.Drain();
        _sdk.SchemeEvent(scheme);
        PlatformMainThread.Drain();
        Assert.Equal(heard, Info("[SchemeEvent] scheme:" + scheme));
        Assert.Equal(!heard, _log.Has(LogLevel.Warning, "is not one the web view lists"));
    }
}
