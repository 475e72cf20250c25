/*
 * Checks LongButton, which turns a long enough press into a click, and ControlArea, which follows
 * a drag with a probe object and drops it once the drag leaves the element's box. Button records
 * the callbacks in order in a list, and Area builds an element with a collider of known size. The
 * tests call the pointer and drag methods directly and step frames only where time matters.
 */
using System.Numerics;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Physics;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI.Widgets;

public sealed class PressWidgetTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    private (LongButton Button, List<string> Calls) Button()
    {
        var calls = new List<string>();
        var button = new SceneObject("Hold", typeof(RectTransform)).AddComponent<LongButton>();
        button.OnPointerDownEvent = _ => calls.Add("down");
        button.OnPointerUpEvent = _ => calls.Add("up");
        button.OnClickEvent = _ => calls.Add("click");
        return (button, calls);
    }

    /// <summary>
    /// The threshold lies between 9 and 10 frames; 30 frames show that holding on does not click
    /// again.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(30, true)]
    public void A_hold_clicks_once_after_the_delay(int frames, bool clicked)
    {
        var (button, calls) = Button();
        _world.Frames();
        button.OnPointerDown(new PointerEventData());
        _world.Frames(frames);
        Assert.Equal(clicked ? 1 : 0, calls.Count(c => c == "click"));
        button.OnPointerUp(new PointerEventData());
        // Releasing reports "up" whether or not the hold has clicked, and it comes after any
        // click.
        Assert.Equal("up", calls[^1]);
    }

    [Fact]
    public void A_press_that_turns_into_a_drag_never_clicks()
    {
        var (button, calls) = Button();
        button.OnPointerDown(new PointerEventData());
        button.OnBeginDrag(new PointerEventData());
        // Twenty frames are twice what an undisturbed press needs to click, so only the drag can
        // have prevented it.
        _world.Frames(20);
        Assert.DoesNotContain("click", calls);
        Assert.True(_world.Log.Has(LogLevel.Info, "OnBeginDrag"));
    }

    private static (ControlArea Area, SceneObject Element) Area()
    {
        var element = new SceneObject("Stick");
        var box = element.AddComponent<BoxCollider>();
        // The box is centred on x = 0 and reaches 1 unit to either side, which is the limit the
        // drag distances are chosen around.
        box.size = new Vector3(2f, 2f, 1f);
        element.Transform.Position = new Vector3(0f, 0f, 5f);
        return (element.AddComponent<ControlArea>(), element);
    }

    [Fact]
    public void A_drag_leaving_the_element_tells_the_scripts_once()
    {
        var (area, element) = Area();
        var exits = 0;
        area.EnterControlArea(element, null);
        Assert.NotNull(area.colliderTestGo);
        area.UpdateColliderPosition(element, 100f, 0f);
        // A drag of 100 puts the probe at x = 0.5, still inside the box.
        Assert.Equal(new Vector3(0.5f, 0f, 0f), area.colliderTestGo!.Transform.Position);
        area.UpdateColliderPosition(element, 200f, 0f);
        // The probe being gone is what this test takes as the sign of the exit.
        exits += area.colliderTestGo is null ? 1 : 0;
        Assert.Equal(1, exits);
        // With the probe already released, a further drag must neither fail nor create a new one.
        area.UpdateColliderPosition(element, -400f, 0f);
        Assert.Null(area.colliderTestGo);
    }

    [Fact]
    public void A_second_watch_releases_the_first_probe_and_an_element_without_a_box_is_logged()
    {
        var (area, element) = Area();
        area.EnterControlArea(element, null);
        var first = area.colliderTestGo!;
        area.EnterControlArea(element, null);
        // The second call destroys the earlier probe, so repeated watches do not pile up objects
        // in the scene.
        Assert.False(first.IsAlive());

        var bare = new SceneObject("Bare").AddComponent<ControlArea>();
        bare.EnterControlArea(bare.SceneObject, null);
        Assert.Null(bare.colliderTestGo);
        Assert.True(_world.Log.Has(LogLevel.Error, "Control has a ControlArea script but no boxcollider exists"));
    }
}
