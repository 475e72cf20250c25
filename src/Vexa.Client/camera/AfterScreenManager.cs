using Vexa.Client.Core;

namespace Vexa.Client.Cameras;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>The registry of post effects: switches every registered effect of one kind for one camera use.</summary>
public class AfterScreenManager : ASingleton<AfterScreenManager>
{
    public enum EventType
    {
        GuassBlur = 0,
        ColorAdjust = 1,
        Wave = 2,
        Scale = 3,
        RenderAfterPost = 4,
        HighLight = 5,
    }

    public enum EffectUseType
    {
        MainCamera = 0,
        UICamera = 1,
        NPCCamera = 2,
        WaveCamera = 3,
        PlotCamera = 4,
    }

    public delegate void EventA(bool Enable, EffectUseType useType);

    /// <summary>One registration: the effect's switch and its kind; equal when both are.</summary>
    public readonly record struct EventItem(EventA? eventA, EventType eventType);

    public List<EventItem> events { get; } = new();

    /// <summary>The registry when it has been made, without making it.</summary>
    public static AfterScreenManager? Existing { get; private set; }

    public AfterScreenManager()
    {
        Existing = this;
    }

    public void Add(EventItem item) => events.Add(item);

    public void Remove(EventItem item) => events.Remove(item);

    /// <summary>Switches the effects of <paramref name="type"/> serving <paramref name="useType"/>; the blur is never switched on here.</summary>
    public void EnableAfterScreen(EventType type, bool Enable, EffectUseType useType)
    {
        if (type == EventType.GuassBlur && Enable)
        {
            return;
        }

        // A switch may destroy an effect, which unregisters it: walk a copy.
        foreach (var item in events.ToArray())
        {
            if (item.eventType == type)
            {
                item.eventA?.Invoke(Enable, useType);
            }
        }
    }
}
