using Vexa.Engine;

namespace Vexa.Client.Net;

// Until the facade's manager base lands, the network manager is a plain behaviour. Once it does,
// this file goes and the class takes its base from the facade's declaration.
public partial class NetworkManager : Behaviour
{
}
