using Vexa.Client.Core;
using Vexa.Engine;

namespace Vexa.Client.Net;

/// <summary>Runs for "DispatchMessage": hands one link event to the scripts' "Network.OnSocket".</summary>
public class SocketCommand : ControllerCommand
{
    public const string NetworkOnSocket = "Network.OnSocket";

    public override void Execute(IMessage message) => Dispatch(message.Body);

    /// <summary>Calls "Network.OnSocket" with the code and the buffer of the <see cref="NetEvent"/> body.</summary>
    public void Dispatch(object? body)
    {
        if (body is NetEvent ev)
        {
            Dispatch(ev);
        }
    }

    /// <summary>Calls "Network.OnSocket" with the event's code and buffer.</summary>
    public void Dispatch(NetEvent ev)
    {
        if (Util.Scripts is null)
        {
            Log.Error("Main Lua is null!");
            return;
        }

        Util.CallMethod("Network", "OnSocket", ev.Code, ev.Buffer);
    }
}
