/*
 * Checks which pointer events reach which object, and in what order, for mouse, touch, drags,
 * buttons and sliders. Spy components append "name:Event" to the shared Calls list, and most tests
 * compare that list with an exact sequence. Setup clears the list, builds two boxes and parks the
 * pointer away from both; a test that uses spies without Setup must clear the list itself. Button
 * and slider tests watch listeners and widget state instead.
 */
using System.Numerics;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

public sealed class PointerEventTests
{
    /// <summary>
    /// Static because AddComponent creates the spies, which leaves no place to hand them a list.
    /// Entries outlive a test, so each test that reads the list must start by clearing it.
    /// </summary>
    private static readonly List<string> Calls = new();

    /// <summary>Records every pointer event it gets as "name:Event".</summary>
    private sealed class Spy : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public void OnPointerEnter(PointerEventData e) => Calls.Add(Name + ":Enter");

        public void OnPointerExit(PointerEventData e) => Calls.Add(Name + ":Exit");

        public void OnPointerDown(PointerEventData e) => Calls.Add(Name + ":Down");

        public void OnPointerUp(PointerEventData e) => Calls.Add(Name + ":Up");

        public void OnPointerClick(PointerEventData e) => Calls.Add(Name + ":Click");

        public void OnBeginDrag(PointerEventData e) => Calls.Add(Name + ":BeginDrag");

        public void OnDrag(PointerEventData e) => Calls.Add(Name + ":Drag");

        public void OnEndDrag(PointerEventData e) => Calls.Add(Name + ":EndDrag");

        public void OnDrop(PointerEventData e) => Calls.Add(Name + ":Drop");
    }

    /// <summary>Two spied boxes side by side: A around (540, 360) and B around (740, 360), 100 px wide.</summary>
    private static UiFixture Setup()
    {
        Calls.Clear();
        var ui = new UiFixture();
        var canvas = UiFixture.Canvas("Canvas");
        foreach (var (name, x) in new[] { ("A", -100f), ("B", 100f) })
        {
            var rect = UiFixture.Rect(canvas, name, new Vector2(x, 0), new Vector2(100, 100));
            rect.SceneObject.AddComponent<Image>();
            rect.SceneObject.AddComponent<Spy>();
        }

        ui.EventSystem();
        // Puts the pointer outside both boxes, so the first move onto a box is sure to give an
        // Enter.
        ui.MoveTo(100, 100);
        return ui;
    }

    [Fact]
    public void EachFingerIsAPointerOfItsOwn()
    {
        using var ui = Setup();
        var fingers = new SyntheticInput { TouchList = new List<Touch>() };
        // Swapped in after Setup, so the following frames read touches from this object.
        Input.Source = fingers;
        var events = EventSystem.Current!;

        // Replaces the whole touch list and runs one frame. A finger that is still down must be
        // passed again, as Stationary, or it counts as gone.
        void Frame(params Touch[] touches)
        {
            fingers.TouchList = touches.ToList();
            ui.Engine.Host.RunFrames(1, 1f / 30f);
        }

        var a = new Vector2(540, 360);
        var b = new Vector2(740, 360);
        Frame(new Touch(3, a, Vector2.Zero, TouchPhase.Began));
        Frame(new Touch(3, a, Vector2.Zero, TouchPhase.Stationary), new Touch(5, b, Vector2.Zero, TouchPhase.Began));
        // Pointers are looked up by finger id, not by place in the list: 3 and 5 are over boxes,
        // and no finger has id 0.
        Assert.True(events.IsPointerOverGameObject(3));
        Assert.True(events.IsPointerOverGameObject(5));
        Assert.False(events.IsPointerOverGameObject(0));

        // Lifting finger 5 clicks B only; finger 3 still holds A. A cancelled touch ends like a lifted one.
        Frame(new Touch(3, a, Vector2.Zero, TouchPhase.Stationary), new Touch(5, b, Vector2.Zero, TouchPhase.Ended));
        // Finger 3 adds nothing while it rests. Finger 5 ends with an Exit because a lifted finger
        // no longer hovers over anything.
        Assert.Equal(new[] { "A:Enter", "A:Down", "B:Enter", "B:Down", "B:Up", "B:Click", "B:Exit" }, Calls);
        Assert.False(events.IsPointerOverGameObject(5));
        Calls.Clear();
        Frame(new Touch(3, a, Vector2.Zero, TouchPhase.Canceled));
        Assert.Equal(new[] { "A:Up", "A:Click", "A:Exit" }, Calls);
        Assert.False(events.IsPointerOverGameObject(3));
    }

    [Fact]
    public void AFingerThatVanishesWithoutAnEndingFrameIsReleased()
    {
        using var ui = Setup();
        var fingers = new SyntheticInput { TouchList = new List<Touch>() };
        Input.Source = fingers;
        fingers.TouchList = [new Touch(1, new Vector2(540, 360), Vector2.Zero, TouchPhase.Began)];
        ui.Engine.Host.RunFrames(1, 1f / 30f);
        // The finger drops out of the list with no Ended or Canceled touch. The box still gets Up
        // and Exit, so it is not left pressed, but no Click.
        fingers.TouchList = [];
        ui.Engine.Host.RunFrames(1, 1f / 30f);

        Assert.Equal(new[] { "A:Enter", "A:Down", "A:Up", "A:Exit" }, Calls);
    }

    [Fact]
    public void ClickSequence()
    {
        using var ui = Setup();
        ui.MoveTo(540, 360);
        ui.Press(540, 360);
        ui.Release(540, 360);
        ui.MoveTo(100, 100);
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:Up", "A:Click", "A:Exit" }, Calls);
    }

    [Fact]
    public void ReleasingElsewhereGivesNoClick()
    {
        using var ui = Setup();
        // The pointer jumps straight from its parking place onto A, so the press itself must
        // produce the Enter before the Down.
        ui.Press(540, 360);
        ui.MoveTo(740, 360);
        ui.Release(740, 360);
        // The hover change comes before the drag starts. Drag events and Up go to A, where the
        // press began, while Drop goes to B under the pointer, between Up and EndDrag. A gets no
        // Click because the release is over another object.
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:Exit", "B:Enter", "A:BeginDrag", "A:Drag", "A:Up", "B:Drop", "A:EndDrag" }, Calls);
    }

    [Fact]
    public void DragStartsOnlyPastTheThresholdAndStillClicksOnTheSameObject()
    {
        using var ui = Setup();
        ui.Press(520, 360);
        // Five pixels from the press point is not yet a drag. At 535 the distance is 15, which
        // starts it, and that same move also sends the first Drag.
        ui.MoveTo(525, 360);
        Assert.DoesNotContain("A:BeginDrag", Calls);
        ui.MoveTo(535, 360);
        ui.MoveTo(545, 360);
        ui.Release(545, 360);
        // All positions lie within A, which spans x 490 to 590, so the release still clicks
        // although a drag took place. Click comes before EndDrag.
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:BeginDrag", "A:Drag", "A:Drag", "A:Up", "A:Click", "A:EndDrag" }, Calls);
    }

    [Fact]
    public void EventsBubbleToTheNearestHandler()
    {
        // This test builds its own tree without Setup, so it has to clear the log itself.
        Calls.Clear();
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("Canvas");
        var parent = UiFixture.Rect(canvas, "Parent", Vector2.Zero, new Vector2(300, 300));
        parent.SceneObject.AddComponent<Spy>();
        // The child has the only graphic, so the raycast hits it; having no handlers, it passes
        // each event up to the spy on Parent.
        UiFixture.Rect(parent, "Child", Vector2.Zero, new Vector2(50, 50)).SceneObject.AddComponent<Image>();
        ui.EventSystem();

        ui.Press(640, 360);
        ui.Release(640, 360);
        Assert.Equal(new[] { "Parent:Enter", "Parent:Down", "Parent:Up", "Parent:Click" }, Calls);
    }

    [Fact]
    public void MovingBetweenObjectsSendsExitThenEnter()
    {
        using var ui = Setup();
        ui.MoveTo(540, 360);
        ui.MoveTo(740, 360);
        // A move within B changes nothing under the pointer, so it adds no event.
        ui.MoveTo(740, 370);
        Assert.Equal(new[] { "A:Enter", "A:Exit", "B:Enter" }, Calls);
    }

    [Fact]
    public void DestroyingTheHoveredObjectDoesNotBreakLaterEvents()
    {
        using var ui = Setup();
        ui.MoveTo(540, 360);
        // A is destroyed while hovered. It gets no Exit, the next move over its old place logs
        // nothing, and B still gets its Enter.
        EngineObject.Destroy(SceneObject.Find("A"));
        ui.MoveTo(540, 360);
        ui.MoveTo(740, 360);
        Assert.Equal(new[] { "A:Enter", "B:Enter" }, Calls);
        Assert.Empty(ui.Engine.Errors);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    public void ButtonClicksOnlyWhenInteractable(bool interactable, bool groupInteractable, int expected)
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("Canvas");
        // The group sits on the canvas, above the button, so this covers a button disabled by a
        // parent as well as by its own flag.
        canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        var rect = UiFixture.Rect(canvas, "Button", Vector2.Zero, new Vector2(100, 40));
        var image = rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        button.Interactable = interactable;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.EventSystem();

        ui.Press(640, 360);
        // Checked between press and release, because the pressed colour shows only while the
        // button is held.
        if (interactable && groupInteractable)
        {
            Assert.Equal(button.Colors.Pressed, image.TintColor);
        }

        ui.Release(640, 360);
        Assert.Equal(expected, clicks);
        // The pointer is still over the button after the release, so a working button ends
        // highlighted. Either flag being false gives the disabled colour.
        Assert.Equal(interactable && groupInteractable ? button.Colors.Highlighted : button.Colors.Disabled, image.TintColor);
    }

    [Fact]
    public void SliderFollowsThePointer()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("Canvas");
        var rect = UiFixture.Rect(canvas, "Slider", Vector2.Zero, new Vector2(400, 20));
        rect.SceneObject.AddComponent<Image>();
        // The fill has no size of its own; the slider sets its extent through the anchors.
        var fill = UiFixture.Rect(rect, "Fill", Vector2.Zero, Vector2.Zero);
        var slider = rect.SceneObject.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.FillRect = fill;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        ui.EventSystem();

        // The slider spans x 440..840.
        ui.Press(740, 360);
        // The press alone moves the slider, with no drag: (740 - 440) / 400 = 0.75, which is 7.5
        // in the range 0 to 10. The fill's right anchor gets the same share.
        Assert.Equal(7.5f, slider.Value, 3);
        Assert.Equal(0.75f, fill.AnchorMax.X, 3);
        // Beyond the right end at 840, so the value stops at the maximum of 10.
        ui.MoveTo(940, 360);
        ui.Release(940, 360);
        Assert.Equal(10f, slider.Value);
        // Releasing at the same place does not repeat the last value.
        Assert.Equal(new[] { 7.5f, 10f }, seen);

        slider.WholeNumbers = true;
        // Whole numbers round 3.4 to 3. The count below stays at 2, so neither this call nor
        // switching WholeNumbers on notified the listener.
        slider.SetValueWithoutNotify(3.4f);
        Assert.Equal(3f, slider.Value);
        Assert.Equal(2, seen.Count);
    }
}
