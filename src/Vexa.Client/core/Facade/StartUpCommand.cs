/*
 * Brings up the framework: attaches the status view if a "GlobalGenerator" object exists, maps the
 * socket message to its command, then adds the managers to the facade's host object. AddManager
 * registers each component before the next is added, so a later manager can look up the earlier
 * ones.
 */
using Vexa.Client.Net;
using Vexa.Client.Platform;
using Vexa.Client.World;
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>Run once by "StartUp": the socket command and the eight managers, in their fixed order.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        var generator = SceneObject.Find("GlobalGenerator");
        if (generator is not null)
        {
            generator.AddComponent<AppView>();
        }

        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        facade.AddManager<LuaManager>();
        facade.AddManager<SoundManager>();
        facade.AddManager<TimerManager>();
        facade.AddManager<NetworkManager>();
        facade.AddManager<ThreadManager>();
        facade.AddManager<GameManager>();
        facade.AddManager<SceneStageManager>();
        facade.AddManager<EscapeQuit>();
    }
}
