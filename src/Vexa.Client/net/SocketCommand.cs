using Vexa.Client.Core;

namespace Vexa.Client.Net;

/// <summary>Runs for "DispatchMessage": hands one link event to the scripts.</summary>
public partial class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message) => Dispatch(message.Body);
}
