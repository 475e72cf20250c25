/*
 * Drives the immediate-mode GUI through simulated pointer and keyboard input and checks the
 * returned values, the draw list and the layout. Each test gives the probe a Draw delegate, which
 * its OnGUI runs during engine frames, and keeps control state in locals that the delegate passes
 * in and stores back. Press, Release and MoveTo turn GUI points into screen points before handing
 * them to the UI fixture. Other tests check that the GUI keeps its presses from the canvases, that
 * debug lines last one frame, and how styles measure text.
 */
using System.Numerics;
using Vexa.Engine.Gui;
using Vexa.Engine.Rendering;
using Vexa.Engine.Tests.UI;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.Gui;

using Gui = Vexa.Engine.Gui.Gui;

public sealed class GuiTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new test class instance for each case, so the fixture, the probe and their
    /// state are not shared between tests. The field initializer runs before the constructor body,
    /// so the fixture is there when the probe is created.
    /// </summary>
    private readonly UiFixture _ui = new();
    private readonly GuiProbe _probe;

    public GuiTests()
    {
        _probe = new SceneObject("probe").AddComponent<GuiProbe>();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Looked up at each use, so an assertion sees the commands of the latest pass.
    /// </summary>
    private GuiDrawList Drawn => Gui.Context.DrawList;

    // GUI points are from the top-left; the input reports from the bottom-left of the 720-high screen.
    private void Press(float x, float y) => _ui.Press(x, 720f - y);

    /// <summary>
    /// The same flip as for a press: a GUI y of 30 becomes 690 from the bottom.
    /// </summary>
    private void Release(float x, float y) => _ui.Release(x, 720f - y);

    private void MoveTo(float x, float y) => _ui.MoveTo(x, 720f - y);

    /// <summary>
    /// The button spans x 10 to 110 and y 10 to 50. A click needs both the press and the release
    /// inside it; the last case, x = 9, misses the left edge by one point.
    /// </summary>
    [Theory]
    [InlineData(50f, 30f, 60f, 35f, 1)]
    [InlineData(50f, 30f, 300f, 300f, 0)]
    [InlineData(300f, 300f, 50f, 30f, 0)]
    [InlineData(9f, 30f, 9f, 30f, 0)]
    public void A_button_clicks_when_pressed_and_released_over_it(float px, float py, float rx, float ry, int clicks)
    {
        var count = 0;
        _probe.Draw = () =>
        {
            if (Gui.Button(new Rect(10f, 10f, 100f, 40f), "Go"))
            {
                count++;
            }
        };

        MoveTo(px, py);
        Press(px, py);
        // A press alone must not count, because the click belongs to the release.
        Assert.Equal(0, count);
        Release(rx, ry);
        MoveTo(rx, ry);

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void A_toggle_flips_and_a_toolbar_selects_the_clicked_part()
    {
        var on = false;
        var tab = 0;
        _probe.Draw = () =>
        {
            on = Gui.Toggle(new Rect(10f, 10f, 100f, 20f), on, "Always Move");
            // Three labels share 300 points, so each part is 100 wide: x = 260 falls in the part
            // from 210 to 310, index 2, and x = 150 in the middle one, index 1.
            tab = Gui.Toolbar(new Rect(10f, 100f, 300f, 40f), tab, ["Log", "Copy Log", "Watch Vars"]);
        };

        MoveTo(20f, 20f);
        Press(20f, 20f);
        Release(20f, 20f);
        Assert.True(on);
        Press(260f, 120f);
        Release(260f, 120f);
        Assert.Equal(2, tab);
        Press(150f, 120f);
        Release(150f, 120f);
        Assert.Equal(1, tab);
        Press(20f, 20f);
        Release(20f, 20f);
        Assert.False(on);
    }

    [Fact]
    public void A_window_covers_the_controls_beneath_it_and_its_own_buttons_take_the_click()
    {
        int under = 0, inside = 0;
        _probe.Draw = () =>
        {
            if (Gui.Button(new Rect(0f, 0f, 400f, 400f), "under"))
            {
                under++;
            }

            // The callback's rectangles are relative to the window's corner, so the inner button
            // at (10, 30) appears on screen at (110, 130).
            Gui.Window(7, new Rect(100f, 100f, 200f, 200f), _ =>
            {
                if (Gui.Button(new Rect(10f, 30f, 80f, 30f), "inside"))
                {
                    inside++;
                }
            }, "Win");
        };

        // The first click hits the window away from its button and must reach neither control. The
        // second, at (50, 50), is outside the window and goes to the button beneath. The third
        // lands on the inner button.
        MoveTo(150f, 250f);
        Press(150f, 250f);
        Release(150f, 250f);
        Press(50f, 50f);
        Release(50f, 50f);
        Press(120f, 140f);
        Release(120f, 140f);

        Assert.Equal((1, 1), (under, inside));

        // Windows draw over the screen's controls: the window title comes after the button label.
        var texts = Drawn.Texts().ToList();
        Assert.True(texts.IndexOf("Win") > texts.IndexOf("under"));
    }

    [Fact]
    public void A_press_brings_the_window_under_it_to_the_front()
    {
        _probe.Draw = () =>
        {
            Gui.Window(1, new Rect(0f, 0f, 200f, 200f), static _ => { }, "One");
            Gui.Window(2, new Rect(100f, 100f, 200f, 200f), static _ => { }, "Two");
        };

        MoveTo(0f, 0f);
        // Texts come in drawing order, back to front, so before any press the window drawn last is
        // in front.
        Assert.Equal(["One", "Two"], Drawn.Texts());

        Press(50f, 50f);
        Release(50f, 50f);
        Assert.Equal(["Two", "One"], Drawn.Texts());

        // Where they overlap, the front window now takes the press.
        Press(150f, 150f);
        Release(150f, 150f);
        // Had window Two taken this press, it would have moved to the front and the order would be
        // One, Two again.
        Assert.Equal(["Two", "One"], Drawn.Texts());
    }

    [Fact]
    public void Dragging_a_window_moves_it_by_the_pointer_travel()
    {
        var rect = new Rect(100f, 100f, 200f, 150f);
        // The window returns its moved rectangle, which must be stored and passed in on the next
        // pass for the drag to build up.
        _probe.Draw = () => rect = Gui.Window(3, rect, static _ => Gui.DragWindow(), "Drag me");

        MoveTo(150f, 110f);
        Press(150f, 110f);
        MoveTo(200f, 140f);
        MoveTo(250f, 170f);
        Release(250f, 170f);
        MoveTo(600f, 600f);

        // The pointer went from (150, 110) to (250, 170), so the corner moves by (100, 60) from
        // (100, 100) to (200, 160). The move after the release must add nothing.
        Assert.Equal(new Rect(200f, 160f, 200f, 150f), rect);
    }

    [Fact]
    public void The_pressed_text_field_takes_focus_and_typing_until_a_press_elsewhere()
    {
        var text = "ab";
        var focused = new List<string>();
        _probe.Draw = () =>
        {
            // The name applies to the next control drawn, so this call has to come right before
            // the text field.
            Gui.SetNextControlName("entry");
            text = Gui.TextField(new Rect(10f, 10f, 200f, 30f), text, maxLength: 5);
            Gui.Button(new Rect(10f, 100f, 50f, 30f), "other");
            focused.Add(Gui.GetNameOfFocusedControl());
        };

        MoveTo(20f, 20f);
        // Nothing has been pressed yet, so no field has focus and the x must be dropped.
        Type("x");
        Assert.Equal("ab", text);

        Press(20f, 20f);
        Release(20f, 20f);
        Assert.Equal("entry", Gui.GetNameOfFocusedControl());
        Type("cdef\n");
        // The limit of five characters cuts off the f, and the line break is not added to this
        // single-line field. Two backspaces then leave abc.
        Assert.Equal("abcde", text);
        Type("\b\b");
        Assert.Equal("abc", text);

        // A press on nothing takes the focus away.
        Press(600f, 600f);
        Release(600f, 600f);
        Type("z");
        Assert.Equal("abc", text);
        Assert.Equal(string.Empty, Gui.GetNameOfFocusedControl());
    }

    // Typed text lasts one frame, as the window reports it.
    private void Type(string typed)
    {
        _ui.Pointer.TextInput = typed;
        _ui.Engine.Host.RunFrames(1);
        // Cleared after the frame, or the following frames would type the same text again.
        _ui.Pointer.TextInput = string.Empty;
    }

    [Fact]
    public void Ctrl_c_in_a_focused_text_area_copies_its_whole_text()
    {
        _probe.Draw = () => Gui.TextArea(new Rect(10f, 10f, 300f, 100f), "line one\nline two");
        Press(20f, 20f);
        Release(20f, 20f);

        // Control goes down a frame before C and stays held, so the C press arrives with the
        // modifier already set. No text is selected, yet the whole text must be copied.
        _ui.Pointer.SetKey(KeyCode.LeftControl, true);
        _ui.Engine.Host.RunFrames(1);
        _ui.Pointer.SetKey(KeyCode.C, true);
        _ui.Engine.Host.RunFrames(1);

        Assert.Equal("line one\nline two", Clipboard.Text);
    }

    [Fact]
    public void The_pass_reports_a_released_key_as_its_event()
    {
        var events = new List<GuiEvent>();
        _probe.Draw = () => events.Add(Gui.CurrentEvent);

        _ui.Pointer.SetKey(KeyCode.Return, true);
        _ui.Engine.Host.RunFrames(1);
        _ui.Pointer.SetKey(KeyCode.Return, false);
        // The first of these frames reports the release and the second, with no key change left,
        // falls back to Repaint. The exact list also shows that the pass runs once per frame.
        _ui.Engine.Host.RunFrames(2);

        Assert.Equal(
            [new GuiEvent(GuiEventType.KeyDown, KeyCode.Return), new GuiEvent(GuiEventType.KeyUp, KeyCode.Return), new GuiEvent(GuiEventType.Repaint, KeyCode.None)],
            events);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_by_the_wheel_within_its_height()
    {
        var scroll = Vector2.Zero;
        _probe.Draw = () =>
        {
            scroll = Gui.BeginScrollView(new Rect(0f, 0f, 200f, 100f), scroll, new Rect(0f, 0f, 180f, 400f));
            Gui.Label(new Rect(0f, 150f, 100f, 20f), "deep");
            Gui.EndScrollView();
        };

        MoveTo(50f, 50f);
        // The label starts at y 150, below the 100-point-high view, so it is not drawn at all.
        Assert.DoesNotContain("deep", Drawn.Texts());

        _ui.Pointer.ScrollDelta = new Vector2(0f, -5f);
        _ui.Engine.Host.RunFrames(1);
        _ui.Pointer.ScrollDelta = Vector2.Zero;
        _ui.Engine.Host.RunFrames(1);
        // A wheel delta of -5 moves the content by 100, or 20 points per unit, and the frame with
        // the wheel at rest adds nothing. The label then sits at 150 - 100 = 50.
        Assert.Equal(new Vector2(0f, 100f), scroll);
        var deep = Assert.Single(Drawn.Commands, c => c.Kind == GuiDrawKind.Text && c.TextSpan.SequenceEqual("deep"));
        Assert.Equal(50f + Gui.Skin.Label.Padding, deep.Rect.Y);

        // Scrolling past the end stops at the content's bottom; a large position set by code is clamped too.
        scroll = new Vector2(0f, 50000f);
        _ui.Engine.Host.RunFrames(1);
        // The content is 400 high and the view 100, so 300 is the furthest position.
        Assert.Equal(new Vector2(0f, 300f), scroll);
    }

    [Fact]
    public void Horizontal_layout_places_controls_side_by_side_with_spaces_and_fixed_sizes()
    {
        var rects = new List<Rect>();
        _probe.Draw = () =>
        {
            // The pass runs every frame, so the list is emptied to hold the rectangles of the
            // latest pass only.
            rects.Clear();
            GuiLayout.BeginHorizontal();
            rects.Add(GuiLayout.GetRect(100f, 30f));
            GuiLayout.Space(10f);
            rects.Add(GuiLayout.GetRect(50f, 20f));
            GuiLayout.EndHorizontal();
            rects.Add(GuiLayout.GetRect(40f, 10f));
            GuiLayout.Button("fixed", GuiLayoutOption.FixedWidth(77f), GuiLayoutOption.FixedHeight(33f));
            rects.Add(GuiLayout.GetRect(1f, 1f));
        };

        _ui.Engine.Host.RunFrames(1);

        var s = GuiLayout.Spacing;
        Assert.Equal(new Rect(s, s, 100f, 30f), rects[0]);
        // The explicit space of 10 comes on top of the normal spacing between controls.
        Assert.Equal(new Rect(s + 100f + s + 10f, s, 50f, 20f), rects[1]);
        // The row is as high as its tallest control, 30 rather than 20, and the next control
        // starts one spacing below it.
        Assert.Equal(new Rect(s, s + 30f + s, 40f, 10f), rects[2]);
        Assert.Equal(s + 30f + s + 10f + s + 33f + s, rects[3].Y);
    }

    [Fact]
    public void Pointer_presses_the_gui_takes_do_not_reach_the_canvases()
    {
        var canvas = UiFixture.Canvas("Canvas");
        var image = UiFixture.FullImage(canvas, "Back");
        var downs = image.SceneObject.AddComponent<DownCounter>();
        _ui.EventSystem();
        var drawButton = true;
        _probe.Draw = () =>
        {
            if (drawButton)
            {
                Gui.Button(new Rect(10f, 10f, 100f, 40f), "Go");
            }
        };

        MoveTo(20f, 20f);
        Press(20f, 20f);
        Release(20f, 20f);
        // The image fills the screen behind the button, so a count of 0 means the GUI kept the
        // press to itself.
        Assert.Equal(0, downs.Count);

        Press(500f, 500f);
        Release(500f, 500f);
        Assert.Equal(1, downs.Count);

        // With the button no longer drawn, a press at the same point has to reach the image and
        // raise the count to 2.
        drawButton = false;
        MoveTo(20f, 20f);
        MoveTo(20f, 20f);
        Press(20f, 20f);
        Release(20f, 20f);
        Assert.Equal(2, downs.Count);
    }

    [Fact]
    public void Debug_lines_reach_one_frame_and_are_gone_from_the_next()
    {
        _probe.EachUpdate = () => DebugDraw.Line(Vector3.Zero, Vector3.UnitX, Color.Red);
        _ui.Engine.Host.RunFrames(1);
        Assert.Single(RenderSystem.Current.LastFrame.Lines);

        // The line was added again on each update; once that stops, the next frame must hold none,
        // so lines are not carried over.
        _probe.EachUpdate = null;
        _ui.Engine.Host.RunFrames(1);
        Assert.Empty(RenderSystem.Current.LastFrame.Lines);
    }

    /// <summary>
    /// At font size 10 a character is 5 wide, so a width of 30 fits 6. Two four-letter words with a
    /// space need 45, so each word gets its own line, and twenty letters without a space break into
    /// 6, 6, 6 and 2. A trailing line break counts as one more, empty line.
    /// </summary>
    [Theory]
    [InlineData("one line", 0f, false, 1)]
    [InlineData("a\nb\n", 0f, false, 3)]
    [InlineData("aaaa bbbb cccc", 30f, true, 3)]
    [InlineData("aaaaaaaaaaaaaaaaaaaa", 30f, true, 4)]
    [InlineData("aaaaaaaaaaaaaaaaaaaa", 30f, false, 1)]
    public void Styles_measure_lines_and_wrap_at_the_width(string text, float width, bool wrap, int lines)
    {
        var style = new GuiStyle { FontSize = 10f, Padding = 0f, WordWrap = wrap };
        Assert.Equal(lines * style.LineHeight, style.CalcHeight(text, width));
        Assert.Equal(new Vector2(5f * "one line".Length, 10f), new GuiStyle { FontSize = 10f, Padding = 0f }.CalcSize("one line"));
    }

    /// <summary>
    /// Forwards the engine's callbacks to delegates a test can swap at any time; a null delegate
    /// does nothing.
    /// </summary>
    private sealed class GuiProbe : Behaviour
    {
        public Action? Draw { get; set; }

        public Action? EachUpdate { get; set; }

        protected internal override void OnGUI() => Draw?.Invoke();

        protected internal override void Update() => EachUpdate?.Invoke();
    }

    /// <summary>
    /// Counts the pointer presses that get through to the canvas object it sits on.
    /// </summary>
    private sealed class DownCounter : Behaviour, IPointerDownHandler
    {
        public int Count { get; private set; }

        public void OnPointerDown(PointerEventData eventData) => Count++;
    }
}
