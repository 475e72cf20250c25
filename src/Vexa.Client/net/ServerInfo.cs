/*
 * Turns entries of the login reply into server records and copies role levels onto them. FromJson
 * fills a record through Text and Int, which RoleInfo shares, so both types treat missing or odd
 * values alike. ApplyRoleLevels runs after both lists are parsed and changes the server records in
 * place.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vexa.Client.Net;

/// <summary>One game server of the login reply's lists.</summary>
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

    /// <summary>Reads one entry; numbers are parsed from their text as decimal, 0 when unreadable.</summary>
    public static ServerInfo FromJson(JsonObject entry) => new()
    {
        serverNo = Int(entry, "sid"),
        serverName = Text(entry, "name"),
        serverNickName = Text(entry, "nickname").Trim(),
        serverIp = Text(entry, "addr"),
        serverPort = Text(entry, "port"),
        status = Int(entry, "status"),
        isNew = Int(entry, "isNew"),
        openTime = Int(entry, "openTime"),
        playerLevel = Int(entry, "playerLevel"),
        tips = Text(entry, "tips"),
        closeTip = Text(entry, "closeTip"),
        openTip = Text(entry, "openTip"),
        enter_status = Text(entry, "enter_status"),
    };

    /// <summary>For each role in order, the first server with the role's server number takes its level.</summary>
    public static void ApplyRoleLevels(List<ServerInfo> servers, List<RoleInfo> roles)
    {
        foreach (var role in roles)
        {
            // A role without a matching server is skipped. When two roles name the same server,
            // the later one in the list sets the level.
            var server = servers.Find(s => s.serverNo == role.sid);
            if (server is not null)
            {
                server.playerLevel = role.roleLevel;
            }
        }
    }

    internal static string Text(JsonObject entry, string key)
    {
        // A missing key and a JSON null both give an empty string.
        if (!entry.TryGetPropertyValue(key, out var node) || node is null)
        {
            return string.Empty;
        }

        // Strings come back unquoted and other kinds as their JSON text, so 7 and "7" both read as
        // 7 through Int.
        return node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
    }

    /// <summary>
    /// " 12 " gives 12, while "1.5", "true" and 3000000000, which overflows an int, give 0.
    /// </summary>
    internal static int Int(JsonObject entry, string key) =>
        int.TryParse(Text(entry, key).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
