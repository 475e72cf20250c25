using Vexa.Client.Core;

namespace Vexa.Client.Net;

/// <summary>The game-server link manager; the socket, event queues and script hand-over attach here.</summary>
public partial class NetworkManager : Manager
{
}
