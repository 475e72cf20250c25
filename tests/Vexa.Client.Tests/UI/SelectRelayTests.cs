/*
 * Checks how the event system passes selection changes on to scene objects: a listener hears
 * select and then an update per frame, and an object that loses the selection hears deselect. Each
 * test builds its own EventSystem and objects on the host that UIWorld has just reset, changes the
 * selection and compares what the handlers recorded. Updates only come when frames are run, while
 * deselect is expected without running one.
 */
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI;

public sealed class SelectRelayTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_event_system_tells_the_relay_of_select_and_each_frame_while_selected()
    {
        var system = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var first = EventTriggerListener.Get(new SceneObject("First", typeof(RectTransform)));
        var second = new SceneObject("Second", typeof(RectTransform));
        var seen = new List<string>();
        first.onSelect = (go, _) => seen.Add("select " + go.Name);
        first.onUpdateSelect = (go, _) => seen.Add("update " + go.Name);

        system.SetSelectedGameObject(first.SceneObject);
        // Selecting the same object again adds no second select. The two frames then give two
        // updates, and the frame after the switch to Second gives First none.
        system.SetSelectedGameObject(first.SceneObject);
        EngineHost.Current.RunFrames(2);
        system.SetSelectedGameObject(second);
        EngineHost.Current.RunFrames(1);

        Assert.Equal(["select First", "update First", "update First"], seen);
    }

    private sealed class Deselect : Behaviour, IDeselectHandler
    {
        public int Count;

        public void OnDeselect(PointerEventData eventData) => Count++;
    }

    [Fact]
    public void The_object_losing_the_selection_hears_deselect_once()
    {
        var system = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var old = new SceneObject("Old").AddComponent<Deselect>();
        system.SetSelectedGameObject(old.SceneObject);
        system.SetSelectedGameObject(null);
        system.SetSelectedGameObject(null);
        Assert.Equal(1, old.Count);
        Assert.Null(system.CurrentSelectedGameObject);
    }
}
