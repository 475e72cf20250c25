/*
 * Gives components shared access to the facade and its managers, and lets views subscribe to
 * messages. Each manager property passes its own field by reference to Refresh, which returns the
 * cached component or looks it up again in the facade's registry. RegisterMessage and
 * RemoveMessage hand a view's names to the shared controller as a fresh array and ignore a null or
 * empty list.
 */
using Vexa.Client.Net;
using Vexa.Engine;

namespace Vexa.Client.Core;

/// <summary>
/// Component base with cached access to the facade and the managers; a cache whose component was
/// destroyed (the network manager after a script restart) is fetched again.
/// </summary>
public class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Refresh(ref m_LuaMgr);

    protected NetworkManager? NetManager => Refresh(ref m_NetMgr);

    protected SoundManager? soundManager => Refresh(ref m_SoundMgr);

    protected TimerManager? TimerManager => Refresh(ref m_TimerMgr);

    protected ThreadManager? ThreadManager => Refresh(ref m_ThreadMgr);

    protected void RegisterMessage(IView view, IList<string>? messages)
    {
        if (messages is null || messages.Count == 0)
        {
            return;
        }

        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, IList<string>? messages)
    {
        if (messages is null || messages.Count == 0)
        {
            return;
        }

        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    private T? Refresh<T>(ref T? cache) where T : Component
    {
        // A destroyed component leaves a non-null reference behind, so a plain null test would
        // keep returning it. The lookup may itself give null, and is then repeated on the next
        // read.
        if (!EngineObject.IsAlive(cache))
        {
            cache = facade.GetManager<T>();
        }

        return cache;
    }
}
