using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexa.Engine;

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

    /// <summary>One server per array element; each key is read only when present.</summary>
    public static List<ServerInfo> GetServerList(JsonArray? data)
    {
        var list = new List<ServerInfo>();
        if (data is null)
        {
            return list;
        }

        foreach (var node in data)
        {
            if (node is not JsonObject o)
            {
                continue;
            }

            var s = new ServerInfo();
            ReadInt(o, "sid", ref s.serverNo);
            ReadText(o, "name", ref s.serverName);
            if (ReadText(o, "nickname", ref s.serverNickName))
            {
                s.serverNickName = s.serverNickName.Trim();
            }

            ReadText(o, "addr", ref s.serverIp);
            ReadText(o, "port", ref s.serverPort);
            ReadInt(o, "status", ref s.status);
            ReadInt(o, "isNew", ref s.isNew);
            ReadInt(o, "openTime", ref s.openTime);
            ReadInt(o, "playerLevel", ref s.playerLevel);
            ReadText(o, "tips", ref s.tips);
            ReadText(o, "closeTip", ref s.closeTip);
            ReadText(o, "openTip", ref s.openTip);
            ReadText(o, "enter_status", ref s.enter_status);
            list.Add(s);
        }

        return list;
    }

    public static List<RoleInfo> GetRoleInfoList(JsonArray? data)
    {
        var list = new List<RoleInfo>();
        if (data is null)
        {
            return list;
        }

        foreach (var node in data)
        {
            if (node is not JsonObject o)
            {
                continue;
            }

            var r = new RoleInfo();
            ReadInt(o, "id", ref r.id);
            ReadInt(o, "sid", ref r.sid);
            ReadInt(o, "pid", ref r.pid);
            ReadText(o, "accountName", ref r.accountName);
            ReadText(o, "roleName", ref r.roleName);
            ReadInt(o, "roleLv", ref r.roleLevel);
            ReadInt(o, "vipLv", ref r.vipLevel);
            list.Add(r);
        }

        return list;
    }

    /// <summary>For each role in order, the first listed server with the role's server id gets the role's level.</summary>
    public static void SetServerListLevel(List<ServerInfo>? list)
    {
        if (list is null || roleInfoList is null)
        {
            return;
        }

        foreach (var role in roleInfoList)
        {
            var server = list.FirstOrDefault(s => s.serverNo == role.sid);
            if (server is not null)
            {
                server.playerLevel = role.roleLevel;
            }
        }
    }

    private static bool ReadText(JsonObject o, string key, ref string field)
    {
        if (!o.TryGetPropertyValue(key, out var node))
        {
            return false;
        }

        field = TextOf(node);
        return true;
    }

    private static void ReadInt(JsonObject o, string key, ref int field)
    {
        if (!o.TryGetPropertyValue(key, out var node))
        {
            return;
        }

        var text = TextOf(node);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            field = value;
        }
        else
        {
            Log.Warning($"server list: '{key}' is not an integer");
        }
    }

    private static string TextOf(JsonNode? node) => node switch
    {
        null => string.Empty,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };
}
