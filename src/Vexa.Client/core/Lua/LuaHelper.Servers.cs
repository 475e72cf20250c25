using Vexa.Client.Net;

namespace Vexa.Client.Core;

public static partial class LuaHelper
{
    /// <summary>The server the lists recommend (the default server number), else the first open one, else null.</summary>
    public static ServerInfo? GetRecommendedServer()
    {
        var list = User_Config.serverList;
        if (list is null || list.Count == 0)
        {
            return null;
        }

        return list.Find(s => s.serverNo == User_Config.default_server) ?? list.Find(s => s.isOpen == 1) ?? list[0];
    }

    /// <summary>Points the link at a game server; the scripts call it before connecting.</summary>
    public static void SetSocketAddress(string host, int port)
    {
        AppConst.SocketAddress = host;
        AppConst.SocketPort = port;
        NetworkManager.SocketEndpoint = static () => (AppConst.SocketAddress, AppConst.SocketPort);
    }
}
