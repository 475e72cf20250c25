using Vexa.Client.Core;
using Vexa.Client.Platform;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Net;

/// <summary>
/// The web API client's host in the running game: the platform facade for device data and logins,
/// the message box and language table for the player, the settings' server and role lists.
/// </summary>
public sealed class GameWebApiHost : IWebApiHost
{
    public List<ServerInfo> ServerList => User_Config.serverList ??= new List<ServerInfo>();

    public List<ServerInfo> LastServerList => User_Config.lastServerList ??= new List<ServerInfo>();

    public List<RoleInfo> RoleInfoList => User_Config.roleInfoList ??= new List<RoleInfo>();

    public string GetIMEI() => SDKInterface.Instance.GetIMEI() ?? string.Empty;

    public string GetMacAddr() => SDKInterface.Instance.GetMacAddr() ?? string.Empty;

    public string GetIpAddr() => SDKInterface.Instance.GetIpAddr() ?? string.Empty;

    public void DataCollection(string type, string json) => SDKInterface.Instance.DataCollection(type, json);

    public void OnLoginSuc(string json) => SDKCallback.InitCallback().OnLoginSuc(json);

    /// <summary>
    /// One OK button. The box's own close control counts as OK: the callers' follow-up (quitting on
    /// an outdated package) must not be skipped by closing the box instead.
    /// </summary>
    public void ShowMessageBox(string text, Action? onOk) =>
        MessageBox.Show(text, onOk is null ? null : _ => onOk(), MessageBoxButtons.OK);

    public string LanguageText(string key) => LanguageTips.GetValue(key);

    public void QuitApplication() => EngineHost.Current.Quit();

    // The desktop has no attribution or analytics service: log what would be sent.
    public void AddAttributionEvent(string eventToken) => Log.Info("attribution event (desktop stand-in): " + eventToken);

    public void AddAnalyticsEvent(string eventName) => Log.Info("analytics event (desktop stand-in): " + eventName);
}
