using Vexa.Engine;
using Vexa.Engine.Animation;

namespace Vexa.Client.Models;

/// <summary>A sample receiver of clip events: it logs the ones it handles with the clip they came from.</summary>
public class AnimationEventLog : Behaviour
{
    /// <summary>The handler names this receiver takes.</summary>
    public static readonly string[] Handlers = { "OnAttackHit" };

    /// <summary>Events logged so far, as "handler in clip".</summary>
    public readonly List<string> Logged = new();

    internal static void RegisterHandlers()
    {
        foreach (var name in Handlers)
        {
            AnimationEvents.Register<AnimationEventLog>(name, static (log, e) => log.OnEvent(e));
        }
    }

    public int Count => Logged.Count;

    /// <summary>The events logged by the receiver on <paramref name="obj"/>; 0 without one.</summary>
    public static int CountOn(SceneObject? obj) =>
        EngineObject.IsAlive(obj) && obj!.GetComponent<AnimationEventLog>() is { } log ? log.Count : 0;

    private void OnEvent(AnimationEvent e)
    {
        var clip = e.animationState?.clip.Name ?? string.Empty;
        Logged.Add(e.functionName + " in " + clip);
        Log.Info("animation event " + e.functionName + " in " + clip);
    }
}
