/*
 * Checks how pointer events travel from the relay components to handlers, and how the scale button
 * and the UI sound react to them. The tests call the OnPointer methods directly with a made-up
 * event, so no input system takes part. ClickEventListener keeps lists of handlers, whereas
 * EventTriggerListener has one slot per event. UButtonScale and UISound are driven through the
 * ClickEventListener found on their object after a frame has run.
 */
using System.Numerics;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI;

public sealed class PointerRelayTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static SceneObject Obj(string name = "Button") => new(name, typeof(RectTransform));

    private static PointerEventData Click(int count = 1) => new() { ClickCount = count };

    [Fact]
    public void Click_handlers_all_run_in_the_order_added()
    {
        var seen = new List<string>();
        var relay = ClickEventListener.Get(Obj());
        relay.SetClickEventHandler((_, _) => seen.Add("first"));
        relay.SetClickEventHandler((_, _) => seen.Add("second"));

        relay.OnPointerClick(Click());

        Assert.Equal(new[] { "first", "second" }, seen);
        // Get returns the relay already on the object, so handlers set through separate Get calls
        // end up in the same lists.
        Assert.Same(relay, ClickEventListener.Get(relay.SceneObject));
    }

    /// <summary>
    /// A count of exactly 2 is the double click; 3 is treated as a plain click again. Without a
    /// double-click handler a count of 2 is dropped and does not fall back to the click list.
    /// </summary>
    [Theory]
    [InlineData(1, false, "click")]
    [InlineData(2, true, "double")]
    [InlineData(2, false, "")]
    [InlineData(3, false, "click")]
    public void A_double_click_goes_only_to_the_double_click_list(int count, bool doubleHandler, string expected)
    {
        var seen = new List<string>();
        var relay = ClickEventListener.Get(Obj());
        relay.SetClickEventHandler((_, _) => seen.Add("click"));
        if (doubleHandler)
        {
            relay.SetDoubleClickEventHandler((_, _) => seen.Add("double"));
        }

        relay.OnPointerClick(Click(count));

        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void Down_and_up_track_the_pressed_state_and_reach_their_lists()
    {
        var seen = new List<string>();
        var relay = ClickEventListener.Get(Obj());
        // The handlers read IsPressd while they run, which proves that the state changes before
        // the lists are called.
        relay.SetPointerDownHandler((_, _) => seen.Add("down:" + relay.IsPressd));
        relay.SetPointerUpHandler((_, _) => seen.Add("up:" + relay.IsPressd));

        relay.OnPointerDown(Click());
        relay.OnPointerUp(Click());

        Assert.Equal(new[] { "down:True", "up:False" }, seen);
    }

    [Fact]
    public void A_swallowed_click_is_cleared_by_the_next_release()
    {
        var clicks = 0;
        var relay = ClickEventListener.Get(Obj());
        relay.SetClickEventHandler((_, _) => clicks++);
        // The flag drops the first click, and after the release the second one gets through, which
        // gives 1.
        relay.mForbidEvent = true;

        relay.OnPointerClick(Click());
        relay.OnPointerUp(Click());
        relay.OnPointerClick(Click());

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_trigger_relay_calls_only_the_slot_of_each_event()
    {
        var seen = new List<string>();
        var relay = EventTriggerListener.Get(Obj());
        relay.onClick = (go, _) => seen.Add("click " + go.Name);
        relay.onDrag = (_, _) => seen.Add("drag");
        // Assignment replaces the slot, so the first drag handler is lost. The down event below
        // has no handler set and must pass without an exception.
        relay.onDrag = (_, _) => seen.Add("drag2");

        relay.OnPointerClick(Click());
        relay.OnDrag(Click());
        relay.OnPointerDown(Click());

        Assert.Equal(new[] { "click Button", "drag2" }, seen);
    }

    [Fact]
    public void A_scale_button_shrinks_when_pressed_and_calls_up_func_once_after_growing_back()
    {
        var obj = Obj();
        obj.Transform.LocalScale = new Vector3(2f);
        var button = obj.AddComponent<UButtonScale>();
        var ups = 0;
        button.upFunc = () => ups++;
        // The test adds no relay itself; the frame lets the button set one up before it is looked
        // up.
        _world.Frames();
        var relay = obj.GetComponent<ClickEventListener>()!;

        relay.OnPointerDown(Click());
        _world.Frames(5);
        // The pressed size is absolute: 0.8 and not 0.8 * 2 = 1.6. Release returns to the scale
        // the object had before, here 2.
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), obj.Transform.LocalScale);

        relay.OnPointerUp(Click());
        _world.Frames(5);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        Assert.Equal(1, ups);
        // The callback is cleared once it has run, so a caller that wants it for the next press
        // must set it again.
        Assert.Null(button.upFunc);

        relay.OnPointerDown(Click());
        relay.OnPointerUp(Click());
        _world.Frames(5);
        Assert.Equal(1, ups);
    }

    /// <summary>
    /// OnClick plays on the press, not on the click event. OnPress needs a release in between to
    /// play again, so "down,down" gives 1 and "down,up,down" gives 2.
    /// </summary>
    [Theory]
    [InlineData(UISound.Trigger.OnClick, "down", 1)]
    [InlineData(UISound.Trigger.OnClick, "click", 0)]
    [InlineData(UISound.Trigger.OnPress, "down,down", 1)]
    [InlineData(UISound.Trigger.OnPress, "down,up,down", 2)]
    [InlineData(UISound.Trigger.OnRelease, "down,up", 1)]
    [InlineData(UISound.Trigger.OnMouseOver, "down,up,click", 0)]
    public void A_ui_sound_plays_on_its_trigger(UISound.Trigger trigger, string events, int plays)
    {
        var obj = Obj();
        var sound = obj.AddComponent<UISound>();
        sound.trigger = trigger;
        _world.Frames();
        var relay = obj.GetComponent<ClickEventListener>()!;

        foreach (var e in events.Split(','))
        {
            switch (e)
            {
                case "down":
                    relay.OnPointerDown(Click());
                    break;
                case "up":
                    relay.OnPointerUp(Click());
                    break;
                default:
                    relay.OnPointerClick(Click());
                    break;
            }
        }

        Assert.Equal(plays, _world.Sounds.Count);
        // No audioName is set, so this is the default sound; the check also passes for rows that
        // play nothing.
        Assert.All(_world.Sounds, s => Assert.Equal("button-down", s));
    }

    [Fact]
    public void A_ui_sound_on_a_disabled_button_plays_nothing_for_presses()
    {
        var obj = Obj();
        // The Button is disabled before the sound component is added and the frame runs, so the
        // sound meets it in that state.
        obj.AddComponent<Button>().Enabled = false;
        var sound = obj.AddComponent<UISound>();
        sound.trigger = UISound.Trigger.OnPress;
        sound.audioName = "panel-change";
        _world.Frames();

        obj.GetComponent<ClickEventListener>()!.OnPointerDown(Click());

        Assert.Empty(_world.Sounds);
    }
}
