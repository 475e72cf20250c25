using System.Text.Json.Nodes;

namespace Vexa.Client.Platform;

/// <summary>A login-success reply as the platform side hands it over.</summary>
public sealed class LoginResult
{
    public bool isSuc;
    public bool isSwitchAccount;
    public string userID = string.Empty;
    public string sdkUserID = string.Empty;
    public string sdkAppID = string.Empty;
    public string username = string.Empty;
    public string sdkUsername = string.Empty;
    public string token = string.Empty;
    public string tokenId = string.Empty;
    public string extension = string.Empty;

    /// <summary>Reads the reply's keys; absent keys stay empty, flags accept true/false or 1/0.</summary>
    public static LoginResult FromJson(JsonObject o) => new()
    {
        isSuc = Flag(o, "isSuc"),
        isSwitchAccount = Flag(o, "isSwitchAccount"),
        userID = Net.ServerInfo.Text(o, "userID"),
        sdkUserID = Net.ServerInfo.Text(o, "sdkUserID"),
        sdkAppID = Net.ServerInfo.Text(o, "sdkAppID"),
        username = Net.ServerInfo.Text(o, "username"),
        sdkUsername = Net.ServerInfo.Text(o, "sdkUsername"),
        token = Net.ServerInfo.Text(o, "token"),
        tokenId = Net.ServerInfo.Text(o, "tokenId"),
        extension = Net.ServerInfo.Text(o, "extension"),
    };

    private static bool Flag(JsonObject o, string key)
    {
        var text = Net.ServerInfo.Text(o, key);
        return text == "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase);
    }
}
