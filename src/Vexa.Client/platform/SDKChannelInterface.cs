/*
 * Defines the operations a channel SDK must offer and keeps the single channel in use. The first
 * read of Instance builds a publisher channel over the desktop SDK, and later reads return that
 * object until a new engine host clears it or the internal setter replaces it. PollCurrent
 * forwards frame work to the protected Poll hook but creates no channel, so polling does nothing
 * before the first read.
 */
using Vexa.Engine;

namespace Vexa.Client.Platform;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The channel SDK behind the facade; the publisher's is the only one.</summary>
public abstract class SDKChannelInterface
{
    private static SDKChannelInterface? _instance;

    static SDKChannelInterface()
    {
        EngineHost.Created += _ => _instance = null;
    }

    public enum ChannelName
    {
        Default = 0,
    }

    public static string channelName { get; set; } = string.Empty;

    /// <summary>The process-wide channel; tests put one over a fake SDK.</summary>
    public static SDKChannelInterface Instance
    {
        get => _instance ??= new SDKInterfacePublisher(new DesktopPlatformSdk());
        internal set => _instance = value;
    }

    /// <summary>Runs the channel's per-frame work when there is a channel.</summary>
    internal static void PollCurrent() => _instance?.Poll();

    /// <summary>
    /// Empty by default, so a channel without frame work can leave it out.
    /// </summary>
    protected virtual void Poll()
    {
    }

    public abstract void Init();

    public abstract void Login();

    public abstract void LoginCustom(string customData);

    public abstract void Logout();

    public abstract void AddMapping(string providerName, Action<string>? callback);

    public abstract List<string> GetAuthMappingList();

    public abstract string GetLastLoggedInProvider();

    public abstract void OrderAndPay(PayParams data);

    public abstract void Exit();

    public abstract void DataCollection(string func, string arg);

    public abstract void PushAgreement(bool value);

    public abstract void ShowWebView(string url, string title);

    public abstract void OpenContact();

    public abstract void AddServerPushEvent();

    public abstract void RemoveServerPushEvent();

    public abstract void ShowImageNotices();

    public abstract void RequestTracking();
}
