using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Net;

/// <summary>The game-server link manager; the socket, event queues and script hand-over attach here.</summary>
public partial class NetworkManager : Manager
{
    /// <summary>Managers that woke and are not destroyed yet.</summary>
    private static readonly List<NetworkManager> LiveManagers = new();

    static NetworkManager()
    {
        // A fresh engine host abandons the old world without destroying it. Its manager would keep its socket
        // and heartbeat timer, whose events reach the one process-wide sink of the new world's manager.
        EngineHost.Created += _ => CloseAbandoned();
    }

    private static void CloseAbandoned()
    {
        NetworkManager[] abandoned;
        lock (LiveManagers)
        {
            abandoned = LiveManagers.ToArray();
            LiveManagers.Clear();
        }

        foreach (var manager in abandoned)
        {
            manager.Close();
        }

        // The new world's manager installs the sink again when it wakes.
        if (abandoned.Length > 0 && ConnectObserver.eventListener == (Action<int, ByteBuffer>)AddEvent)
        {
            ConnectObserver.eventListener = null;
            ConnectObserver.roomListener = null;
        }
    }
}
