/*
 * Checks how a modal box sizes its panel from the vertical layout group inside it. Template builds
 * the object tree, Bind adds a ModalBox and points its fields at that tree, SetText fills in the
 * words, and a couple of frames let the layout run. The expected heights are sums of paddings,
 * gaps and fixed-width text measures, so they change whenever Template's numbers do. One test goes
 * through MenuBox, which makes its own box from the registered template.
 */
using System.Numerics;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI;

public sealed class ModalBoxLayoutTests : IDisposable
{
    // Fixed-width measures: a character advances half the font size, a line is one font size high.
    private const string TwoLines = "aaaa bbbb cccc dddd eeee ffff gggg"; // 34 characters of 10 px in 280 px
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A box template: a 300-wide panel with a vertical group (padding 12 top, 8 bottom, spacing 6) holding the
    /// title (24 px), the message (20 px) and a "Buttons" group (spacing 4) with the template button (22 px label).
    /// </summary>
    private static SceneObject Template(string name)
    {
        var root = UIBuild.CanvasRoot(name, 100);
        // The panel starts 50 high, a height that none of the laid-out cases expect, so a layout
        // that did not run shows up.
        var panel = UIBuild.Child(root, "Panel", Vector2.Zero, new Vector2(300f, 50f));
        var group = panel.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 12, 8);
        group.Spacing = 6f;
        group.ChildForceExpandHeight = false;
        UIBuild.Label(UIBuild.Child(panel, "Title", Vector2.Zero, new Vector2(280f, 10f)), "Title", 24);
        UIBuild.Label(UIBuild.Child(panel, "Message", Vector2.Zero, new Vector2(280f, 10f)), "Message", 20, TextAnchor.MiddleLeft);
        var buttons = UIBuild.Child(panel, "Buttons", Vector2.Zero, new Vector2(280f, 10f));
        var inner = buttons.AddComponent<VerticalLayoutGroup>();
        inner.Spacing = 4f;
        inner.ChildForceExpandHeight = false;
        UIBuild.Button(buttons, "Button", Vector2.Zero, new Vector2(280f, 10f), Color.White, "Option");
        return root;
    }

    /// <summary>
    /// Sets by hand the references a box needs. The paths must match the names used in Template, or
    /// Find returns null and the helper fails.
    /// </summary>
    private static ModalBox Bind(SceneObject go)
    {
        var box = go.AddComponent<ModalBox>();
        box.Title = go.Transform.Find("Panel/Title")!.SceneObject.GetComponent<Text>();
        box.Message = go.Transform.Find("Panel/Message")!.SceneObject.GetComponent<Text>();
        box.Button = go.Transform.Find("Panel/Buttons/Button")!.SceneObject.GetComponent<Button>();
        box.Panel = (RectTransform)go.Transform.Find("Panel")!;
        return box;
    }

    // Panel height: padding 12 + title 24 + 6 + message lines × 20 + 6 + button (22 + 10) + padding 8; without a
    // title one element and one gap fewer.
    [Theory]
    [InlineData("Pick", TwoLines, 12 + 24 + 6 + 40 + 6 + 32 + 8, TextAnchor.MiddleLeft)]
    [InlineData("Pick", "ok", 12 + 24 + 6 + 20 + 6 + 32 + 8, TextAnchor.MiddleLeft)]
    [InlineData("", TwoLines, 12 + 40 + 6 + 32 + 8, TextAnchor.MiddleLeft)]
    public void The_panel_takes_the_height_its_group_asks_for(string title, string message, float height, TextAnchor alignment)
    {
        // The rows come to 128, 108 and 98. The long message is 340 px wide against 280 px, so it
        // wraps into two lines of 20 px.
        var box = Bind(Template("Box"));
        box.SetText(message, title);
        _world.Frames(2);

        Assert.True(box.isSetup);
        Assert.Equal(height, box.Panel!.Rect.Height, 3);
        Assert.Equal(300f, box.Panel.Rect.Width, 3);
        Assert.Equal(alignment, box.Message!.Alignment);
        // The message's preferred height is written to its layout element as the minimum, so the
        // group cannot squeeze the text.
        Assert.Equal(box.Message.PreferredHeight, box.Message.SceneObject.GetComponent<LayoutElement>()!.MinHeight, 3);
        // An empty title leaves the box without a Title reference, and its gap goes with it.
        Assert.Equal(string.IsNullOrEmpty(title), box.Title is null);
    }

    [Fact]
    public void A_message_lower_than_twenty_is_aligned_to_the_upper_centre()
    {
        var go = Template("Box");
        // One line at size 16 is 16 px high, below the limit. The earlier row with "ok" at size 20
        // keeps its left alignment, so exactly twenty does not count as lower.
        go.Transform.Find("Panel/Message")!.SceneObject.GetComponent<Text>()!.FontSize = 16;
        var box = Bind(go);
        box.SetText("ok", "Pick");
        _world.Frames(2);

        Assert.Equal(TextAnchor.UpperCenter, box.Message!.Alignment);
    }

    [Fact]
    public void The_layout_runs_once_and_the_group_places_the_texts_without_overlap()
    {
        var box = Bind(Template("Box"));
        box.SetText(TwoLines, "Pick");
        _world.Frames(2);
        var title = (RectTransform)box.Title!.Transform;
        var message = (RectTransform)box.Message!.Transform;
        Assert.Equal(24f, title.Rect.Height, 3);
        // Two lines of 20 px each.
        Assert.Equal(40f, message.Rect.Height, 3);
        // Top edges from the panel's top: padding, then the title and the spacing.
        Assert.Equal(-12f, title.AnchoredPosition.Y + (title.Rect.Height * (1f - title.Pivot.Y)), 3);
        // The top edge is the anchored position plus the part of the height above the pivot. 12 of
        // padding, 24 of title and 6 of spacing put the message 42 below the panel's top.
        Assert.Equal(-42f, message.AnchoredPosition.Y + (message.Rect.Height * (1f - message.Pivot.Y)), 3);

        var first = box.Panel!.Rect.Height;
        // Doubling the text after the first layout must leave the panel height alone. A caller
        // that changes the message later gets no new size.
        box.Message.Value = TwoLines + " " + TwoLines;
        _world.Frames(3);
        Assert.Equal(first, box.Panel.Rect.Height, 3);
    }

    [Fact]
    public void A_menu_box_sizes_its_panel_for_its_options()
    {
        _world.AddTemplate(MenuBox.PrefabResourceName, Template(MenuBox.PrefabResourceName));
        var picked = new List<string>();
        // Each option is paired with the action at the same index, and an action may be null.
        var box = MenuBox.Show(new[] { "One", "Two", "Three" }, new Action?[] { () => picked.Add("one"), () => picked.Add("two"), null }, "Menu")!;
        _world.Frames(2);

        // A menu has no message, so that element and its gap drop out of the height.
        Assert.Null(box.Message);
        var buttons = box.Panel!.Find("Buttons")!;
        Assert.Equal(3, buttons.Children.Count);
        foreach (var child in buttons.Children)
        {
            Assert.Equal(32f, ((RectTransform)child).Rect.Height, 3);
        }

        // Padding 12, title 24, spacing 6, three buttons of 32 with two gaps of 4, padding 8.
        Assert.Equal(12 + 24 + 6 + (3 * 32) + (2 * 4) + 8, box.Panel.Rect.Height, 3);
        // Index 1 is the second option, so only its action may run.
        buttons.Children[1].SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(new[] { "two" }, picked);
    }

    [Fact]
    public void A_panel_without_a_vertical_group_keeps_its_size()
    {
        var go = Template("Box");
        // Only the panel's own group is removed; the one on "Buttons" stays. Without it the panel
        // keeps its 50 and a warning is logged.
        EngineObject.DestroyImmediate(go.Transform.Find("Panel")!.SceneObject.GetComponent<VerticalLayoutGroup>()!);
        var box = Bind(go);
        box.SetText(TwoLines, "Pick");
        _world.Frames(2);

        Assert.Equal(50f, box.Panel!.Rect.Height, 3);
        Assert.True(_world.Log.Has(LogLevel.Warning, "has no vertical layout group"));
    }
}
