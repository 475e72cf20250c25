namespace Vexa.Client.Net;

/// <summary>What the web API client needs of the platform, the settings lists and the interface.</summary>
public interface IWebApiHost
{
    string GetIMEI();

    string GetMacAddr();

    string GetIpAddr();

    /// <summary>Hands role data to the platform SDK's data collection.</summary>
    void DataCollection(string type, string json);

    /// <summary>Hands a login-success JSON reply to the platform callback receiver.</summary>
    void OnLoginSuc(string json);

    /// <summary>Shows a message box with one OK button; <paramref name="onOk"/> runs when it is pressed.</summary>
    void ShowMessageBox(string text, Action? onOk);

    /// <summary>The language table's text for the key.</summary>
    string LanguageText(string key);

    void QuitApplication();

    void AddAttributionEvent(string eventToken);

    void AddAnalyticsEvent(string eventName);

    List<ServerInfo> ServerList { get; }

    List<ServerInfo> LastServerList { get; }

    List<RoleInfo> RoleInfoList { get; }
}
