using Vexa.Engine;

namespace Vexa.Client.Cutscene;

/// <summary>Runs the manager's frame-stepped steps when the application component is not there.</summary>
internal sealed class CutsceneRoutines : Behaviour
{
    private static CutsceneRoutines? _host;

    public static CutsceneRoutines Host
    {
        get
        {
            if (_host is null || !_host.IsAlive())
            {
                var o = new SceneObject("CutsceneRoutines");
                SceneObject.MakePersistent(o);
                _host = o.AddComponent<CutsceneRoutines>();
            }

            return _host;
        }
    }
}
