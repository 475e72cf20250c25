using Vexa.Client.Net;
using Vexa.Client.World;

namespace Vexa.Client.Core;

/// <summary>What the scripts need of the host in one place: the managers from the facade's registry.</summary>
public static partial class LuaHelper
{
    private static NetworkManager? netMgr;

    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>();

    public static TimerManager? GetTimerManager() => AppFacade.Instance.GetManager<TimerManager>();

    public static GameManager? GetGameManager() => AppFacade.Instance.GetManager<GameManager>();

    public static SceneStageManager? GetSceneManager() => AppFacade.Instance.GetManager<SceneStageManager>();

    /// <summary>The network manager, held until it is gone (a script restart replaces it).</summary>
    public static NetworkManager? GetNetManager()
    {
        if (!Vexa.Engine.EngineObject.IsAlive(netMgr))
        {
            netMgr = AppFacade.Instance.GetManager<NetworkManager>();
        }

        return netMgr;
    }

    /// <summary>Whether the sample road should end in the world stage, where a player at the window can walk and fight.</summary>
    public static bool RoadEndsInWorld() => ClientEntry.EndsInWorld.Value;

    /// <summary>A type of the host's own code by namespace-qualified name, or null.</summary>
    public static Type? GetType(string classname) => typeof(LuaHelper).Assembly.GetType(classname, throwOnError: false);
}
