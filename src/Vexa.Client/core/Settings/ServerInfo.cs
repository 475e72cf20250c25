namespace Vexa.Client.Core;

/// <summary>One game server of the web API's server lists; every field zero or empty when made.</summary>
public sealed class ServerInfo
{
    public int serverNo;
    public string serverName = string.Empty;
    public string serverIp = string.Empty;
    public string serverPort = string.Empty;
    public int status;
    public int isNew;
    public int openTime;
    public int playerLevel;
    public int isOpen;
    public string other = string.Empty;
    public string hostId = string.Empty;
    public string corpId = string.Empty;
    public string tips = string.Empty;
    public string closeTip = string.Empty;
    public string openTip = string.Empty;
    public string enter_status = string.Empty;
    public string serverNickName = string.Empty;
}
