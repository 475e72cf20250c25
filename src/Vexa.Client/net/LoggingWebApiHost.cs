/*
 * Serves the web API client without platform SDK or dialogs: device queries return fixed values,
 * notices go to the log, and the lists live in this instance, not in User_Config.
 */
using Vexa.Engine;

namespace Vexa.Client.Net;

/// <summary>Stand-in host until the platform and interface services are wired: it logs what it would do.</summary>
internal sealed class LoggingWebApiHost : IWebApiHost
{
    public List<ServerInfo> ServerList { get; } = new();

    public List<ServerInfo> LastServerList { get; } = new();

    public List<RoleInfo> RoleInfoList { get; } = new();

    public string GetIMEI() => string.Empty;

    public string GetMacAddr() => string.Empty;

    public string GetIpAddr() => "127.0.0.1";

    public void DataCollection(string type, string json) => Log.Info($"data collection {type}: {json}");

    /// <summary>
    /// Masked before logging, because the raw login reply would otherwise land in the log.
    /// </summary>
    public void OnLoginSuc(string json) => Log.Info("login success hand-over: " + SecretMask.MaskJson(json));

    /// <summary>
    /// No button is shown, so onOk does not run, nor does any follow-up in it.
    /// </summary>
    public void ShowMessageBox(string text, Action? onOk) => Log.Warning("message box: " + text);

    public string LanguageText(string key) => key;

    /// <summary>
    /// Not just logged: this really quits the engine.
    /// </summary>
    public void QuitApplication() => EngineHost.Current.Quit();

    public void AddAttributionEvent(string eventToken) => Log.Info("attribution event: " + eventToken);

    public void AddAnalyticsEvent(string eventName) => Log.Info("analytics event: " + eventName);
}
