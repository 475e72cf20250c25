/*
 * Holds one role from a login-reply entry, read through ServerInfo's lenient helpers, so a missing
 * or unreadable field becomes 0 or an empty string.
 */
using System.Text.Json.Nodes;

namespace Vexa.Client.Net;

/// <summary>One role of the account, from the login reply.</summary>
public sealed class RoleInfo
{
    public int id;
    /// <summary>
    /// Server number, which ServerInfo.ApplyRoleLevels matches against serverNo to find the server
    /// this role belongs to.
    /// </summary>
    public int sid;
    public int pid;
    public string accountName = string.Empty;
    public string roleName = string.Empty;
    public int roleLevel;
    public int vipLevel;

    public static RoleInfo FromJson(JsonObject entry) => new()
    {
        id = ServerInfo.Int(entry, "id"),
        sid = ServerInfo.Int(entry, "sid"),
        pid = ServerInfo.Int(entry, "pid"),
        accountName = ServerInfo.Text(entry, "accountName"),
        roleName = ServerInfo.Text(entry, "roleName"),
        roleLevel = ServerInfo.Int(entry, "roleLv"),
        vipLevel = ServerInfo.Int(entry, "vipLv"),
    };
}
