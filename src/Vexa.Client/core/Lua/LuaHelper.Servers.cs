using Vexa.Client.Net;

namespace Vexa.Client.Core;

public static partial class LuaHelper
{
    /// <summary>
    /// The server to play on: the default server number when a list has it, else the web login's last server,
    /// else the server marked new (the recommended one), else the first open one (status above 0). Null when
    /// neither the web login nor the plain server list gave any.
    /// </summary>
    public static ServerInfo? GetRecommendedServer()
    {
        var web = CenterServerManager.Host;
        var list = web.ServerList.Count > 0 ? web.ServerList : User_Config.serverList;
        if (list is null || list.Count == 0)
        {
            return null;
        }

        return list.Find(s => s.serverNo == User_Config.default_server)
            ?? (web.LastServerList.Count > 0 ? web.LastServerList[0] : null)
            ?? list.Find(s => s.isNew == 1)
            ?? list.Find(s => s.status > 0)
            ?? list[0];
    }

    /// <summary>Points the link at a game server; the scripts call it before connecting.</summary>
    public static void SetSocketAddress(string host, int port)
    {
        AppConst.SocketAddress = host;
        AppConst.SocketPort = port;
        NetworkManager.SocketEndpoint = static () => (AppConst.SocketAddress, AppConst.SocketPort);
    }
}
