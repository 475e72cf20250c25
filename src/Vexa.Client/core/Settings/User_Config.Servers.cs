using System.Text.Json.Nodes;
using Vexa.Client.Net;

namespace Vexa.Client.Core;

public static partial class User_Config
{
    /// <summary>Sets the default server only when none is set yet.</summary>
    public static void SetDefaultServer(int serverNo)
    {
        if (default_server <= 0)
        {
            default_server = serverNo;
        }
    }

    /// <summary>Remembers the server chosen for login in the "net" section.</summary>
    public static void SetLoginServerInfo(ServerInfo server)
    {
        var ini = config_file;
        if (ini is null || !ini.goTo("net"))
        {
            return;
        }

        if (internal_sdk != 1)
        {
            ini.SetString("server_ip", server.serverIp);
            ini.SetString("server_port", server.serverPort);
            ip = string.Format("{0}:{1}", server.serverIp, server.serverPort);
        }

        default_server = server.serverNo;
        ini.SetInt("default_serverno", server.serverNo);
    }

    /// <summary>The display name of the default server, or "" when it is not listed.</summary>
    public static string GetCurServerName()
    {
        var found = serverList?.FirstOrDefault(s => s.serverNo == default_server);
        if (found is null)
        {
            return string.Empty;
        }

        return found.serverNickName.Length > 0 ? found.serverNickName : found.serverName;
    }

    /// <summary>Appends the servers of a web API array and sorts the whole list by number, highest first.</summary>
    public static void SetServerList(JsonArray? data)
    {
        serverList ??= new List<ServerInfo>();
        serverList.AddRange(GetServerList(data));
        serverList.Sort(static (a, b) => b.serverNo.CompareTo(a.serverNo));
    }

    public static void SetLastServerList(JsonArray? data)
    {
        lastServerList ??= new List<ServerInfo>();
        lastServerList.AddRange(GetServerList(data));
    }

    public static void SetRoleInfoList(JsonArray? data)
    {
        roleInfoList ??= new List<RoleInfo>();
        roleInfoList.AddRange(GetRoleInfoList(data));
    }

    /// <summary>One server per object of the array (other elements are skipped).</summary>
    public static List<ServerInfo> GetServerList(JsonArray? data) =>
        data is null ? new List<ServerInfo>() : data.OfType<JsonObject>().Select(ServerInfo.FromJson).ToList();

    public static List<RoleInfo> GetRoleInfoList(JsonArray? data) =>
        data is null ? new List<RoleInfo>() : data.OfType<JsonObject>().Select(RoleInfo.FromJson).ToList();

    /// <summary>For each role in order, the first listed server with the role's server id gets the role's level.</summary>
    public static void SetServerListLevel(List<ServerInfo>? list)
    {
        if (list is not null && roleInfoList is not null)
        {
            ServerInfo.ApplyRoleLevels(list, roleInfoList);
        }
    }
}
