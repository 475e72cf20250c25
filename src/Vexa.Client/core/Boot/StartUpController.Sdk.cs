/*
 * Runs the start-up path used with the platform SDK. StartSDK hooks the SDK callbacks and asks for
 * its info; the answer reaches OnGetSDKInfo, which asks for a version and passes it to
 * CheckVersion. That sets the web URL and then starts GetiOSCheck, whose addresses are built on
 * that URL, so the order matters. GetiOSCheck polls three small files in turn and ends by invoking
 * onGetServerInfo.
 */
using System.Collections;
using System.Globalization;
using Vexa.Client.Net;
using Vexa.Client.Platform;
using Vexa.Client.UI;
using Vexa.Client.Utilities;
using Vexa.Engine;

namespace Vexa.Client.Core;

public partial class StartUpController
{
    /// <summary>Real seconds each check-file request may take before it counts as not answered.</summary>
    public const float CheckFileLimitSeconds = 5f;

    /// <summary>The cache-breaking stamp of the check-file requests: local time as "yyyyMMddHHmmss".</summary>
    public static string RequestStamp(DateTime localNow) => localNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    /// <summary>The SDK's ids go to the web API client; then the version endpoint picks the version.</summary>
    public void OnGetSDKInfo(InfoResult info)
    {
        var web = CenterServerManager.Instance;
        web.AppID = info.appID;
        web.ChannelID = info.channelID;
        web.Channel_id = info.channelID;
        // With the "mo_tabq" logo the app id is sent as Pid too; any other logo sends the SDK's
        // own pID.
        web.Pid = User_Config.logoName == "mo_tabq" ? info.appID : info.pID;
        web.GetCdnData(GameManager.localVersion.ToString(CultureInfo.InvariantCulture), (version, _) =>
        {
            Log.Info($"cdn version: {version}");
            // Only the part before the first colon is the version: "105:x" gives "105", and "105"
            // stays whole.
            var colon = version.IndexOf(':');
            CheckVersion(colon >= 0 ? version[..colon] : version);
        });
    }

    /// <summary>Reads a check file's integer; a reply that is not one counts as not answered.</summary>
    internal static bool TryReadCheckInt(string text, out int value) =>
        int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private IEnumerator StartSDK()
    {
        // The box shown here arms a tap that calls CheckServerInfo, which starts this routine
        // afresh.
        if (!Util.NetAvailable)
        {
            ShowNetworkNotReachable();
            yield break;
        }

        yield return Yielders.EndOfFrame;
        // Set before GetSDKInfo, so a reply that comes during the call finds its handler; plain
        // assignment keeps a retry from adding a second one.
        SDKInterface.Instance.OnGetSDKInfo = OnGetSDKInfo;
        SDKInterface.Instance.OnExit = OnExitGame;
        Log.Info("get sdk info");
        SDKInterface.Instance.GetSDKInfo();
    }

    private IEnumerator GetiOSCheck()
    {
        var stamp = RequestStamp(DateTime.Now);
        var baseUrl = User_Config.web_url.TrimEnd('/');

        var check = new CheckFile($"{baseUrl}/android_check.txt?v={stamp}");
        Log.Info("ask for android checking: " + check.Url);
        while (!check.Finished)
        {
            yield return null;
        }

        if (check.Answered && TryReadCheckInt(check.Text, out var checking))
        {
            CenterServerManager.Instance.Checking = checking;
            Log.Info("ios or android checking: " + checking);
        }
        else
        {
            // No usable answer resets the value to 0, while the two later files leave their
            // settings unchanged.
            CenterServerManager.Instance.Checking = 0;
        }

        var show = new CheckFile($"{baseUrl}/showVersion.txt?v={stamp}");
        while (!show.Finished)
        {
            yield return null;
        }

        if (show.Answered)
        {
            User_Config.showVersion = show.Text;
            Log.Info("showVersion: " + show.Text);
        }

        var img = new CheckFile($"{baseUrl}/show18Img.txt?v={stamp}");
        while (!img.Finished)
        {
            yield return null;
        }

        // Only 1 turns the setting on; 0 or 2 turns it off.
        if (img.Answered && TryReadCheckInt(img.Text, out var show18))
        {
            User_Config.show18Img = show18 == 1;
            Log.Info("show18Img: " + User_Config.show18Img);
        }

        // Reached whether or not the files answered; three silent requests delay it by about 15
        // seconds.
        onGetServerInfo?.Invoke();
    }

    /// <summary>One check-file request with its own real-time limit, polled once per frame.</summary>
    private sealed class CheckFile
    {
        private readonly WebTextRequest _request;
        private readonly float _deadline;

        public CheckFile(string url)
        {
            Url = url;
            _request = WebTextRequest.Get(url);
            // Fixed at creation: a request made at 20 s counts as unanswered after 25 s.
            _deadline = Time.RealtimeSinceStartup + CheckFileLimitSeconds;
        }

        public string Url { get; }

        /// <summary>
        /// Passing the deadline only ends the wait; it does not cancel the request.
        /// </summary>
        public bool Finished => _request.IsDone || Time.RealtimeSinceStartup > _deadline;

        /// <summary>Finished within the limit without an error.</summary>
        public bool Answered => _request.IsDone && _request.Error.Length == 0 && Time.RealtimeSinceStartup <= _deadline;

        public string Text => _request.Text;
    }
}
