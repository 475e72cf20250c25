/*
 * Checks how the custom event bus treats listeners that are removed or added while a dispatch is
 * running. Listener builds an event that writes its name to the shared _calls list and then runs
 * an optional action, so the test reads the call order from that list.
 */
using Vexa.Client.Cutscene;
using Vexa.Engine;

namespace Vexa.Client.Tests.Cutscene;

public sealed class CustomEventBusTests : IDisposable
{
    private readonly List<string> _calls = new();

    public CustomEventBusTests() => EngineHost.Reset(new ManualTimeSource());

    public void Dispose() => EngineHost.Reset();

    private CustomEvent Listener(string name, Action<CustomEvent>? during = null)
    {
        // The lambda captures the variable and not its value, so by dispatch time it holds the
        // finished event.
        CustomEvent? self = null;
        self = new CustomEvent(CustomEventType.HERO_ATTR_CHANGED, _ =>
        {
            _calls.Add(name);
            during?.Invoke(self!);
        });
        return self;
    }

    [Fact]
    public void EveryListenerPresentAtTheStartIsCalledOnceEvenWhenOneRemovesItselfOrAddsAnother()
    {
        var bus = CustomEventManager.Instance!;
        var late = Listener("late");
        bus.AddEventListener(Listener("a", self => bus.RemvoeCustomEventListener(self)));
        bus.AddEventListener(Listener("b", _ => bus.AddEventListener(late)));
        bus.AddEventListener(Listener("c"));

        bus.DispatchCustomEvent(CustomEventType.HERO_ATTR_CHANGED, new());
        Assert.Equal(["a", "b", "c"], _calls);

        _calls.Clear();
        // Taken out again so that the second dispatch shows only that a stayed removed.
        bus.RemvoeCustomEventListener(late);
        bus.DispatchCustomEvent(CustomEventType.HERO_ATTR_CHANGED, new());
        Assert.Equal(["b", "c"], _calls);

        _calls.Clear();
        bus.DispatchCustomEvent(2, new());
        Assert.Empty(_calls);
    }
}
