/*
 * Checks layout groups, the content fitter, scroll views and toggle groups. The layout tests build
 * a small tree, force a rebuild without running a frame, and compare where children ended up,
 * using Placed. The scroll tests share the view built by List and call the drag and wheel handlers
 * directly with hand-made event data. Only the elastic test runs frames, because its spring needs
 * time to move the content.
 */
using System.Numerics;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

public sealed class LayoutAndScrollTests
{
    /// <summary>
    /// Adds a child whose preferred size equals its starting size. With the default flexible value
    /// of -1 the child takes no share of spare width.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float w, float h, float flexible = -1f)
    {
        var rect = UiFixture.Rect(parent, name, Vector2.Zero, new Vector2(w, h));
        var element = rect.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = w;
        element.PreferredHeight = h;
        element.FlexibleWidth = flexible;
        return rect;
    }

    /// <summary>
    /// Returns the child's box measured from the parent's top left corner. World y grows upwards,
    /// so Top is the parent's top minus the child's top. Corners 0, 1 and 2 are bottom left, top
    /// left and top right. Working from corners makes the result independent of the anchors and
    /// pivots a layout group sets.
    /// </summary>
    private static (float Left, float Top, float Width, float Height) Placed(RectTransform parent, RectTransform child)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        Span<Vector3> p = stackalloc Vector3[4];
        parent.GetWorldCorners(p);
        return (corners[0].X - p[0].X, p[1].Y - corners[1].Y, corners[2].X - corners[0].X, corners[1].Y - corners[0].Y);
    }

    [Fact]
    public void AVerticalGroupStacksItsChildrenFromTheTopWithSpacingAndPadding()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        var column = UiFixture.Rect(canvas, "column", Vector2.Zero, new Vector2(200, 400));
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectOffset(5, 5, 20, 0);
        // Keeps the children at their preferred heights; otherwise they would share the column's
        // spare height.
        group.ChildForceExpandHeight = false;
        var a = Child(column, "a", 50, 30);
        var b = Child(column, "b", 80, 40);

        LayoutRebuilder.ForceRebuildLayoutImmediate(column);

        // Both children get the full inner width, 200 - 5 - 5 = 190, in place of their preferred
        // 50 and 80. The second starts at 20 + 30 + 10 = 60.
        Assert.Equal((5f, 20f, 190f, 30f), Placed(column, a));
        Assert.Equal((5f, 60f, 190f, 40f), Placed(column, b));
        // The preferred height is the sum of padding, children and spacing, 100, whatever the
        // column's actual height of 400.
        Assert.Equal(20 + 30 + 10 + 40, group.PreferredHeight);
    }

    [Fact]
    public void AHorizontalGroupSharesSpareWidthByFlexibleWeight()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        var row = UiFixture.Rect(canvas, "row", Vector2.Zero, new Vector2(300, 50));
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // With forced expansion off, only the flexible weights decide who gets the spare width.
        group.ChildForceExpandWidth = false;
        var fixedOne = Child(row, "fixed", 100, 50);
        var grows = Child(row, "grows", 50, 50, flexible: 1f);

        LayoutRebuilder.ForceRebuildLayoutImmediate(row);

        Assert.Equal((0f, 0f, 100f, 50f), Placed(row, fixedOne));
        // The preferred widths use 150 of 300. The spare 150 goes to the one child with a weight,
        // which grows from 50 to 200.
        Assert.Equal((100f, 0f, 200f, 50f), Placed(row, grows));
    }

    [Fact]
    public void AFitterSizesItsRectToTheGroupsPreferredSizeAndAGridWrapsByColumns()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        var grid = UiFixture.Rect(canvas, "grid", Vector2.Zero, new Vector2(0, 0));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(40, 20);
        g.Spacing = new Vector2(5, 5);
        g.ConstraintCount = 2;
        var fitter = grid.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // ToArray creates the cells now; a lazy query would leave the grid empty during the
        // rebuild. Their 1 x 1 size is replaced by the cell size.
        var cells = Enumerable.Range(0, 5).Select(i => UiFixture.Rect(grid, $"cell{i}", Vector2.Zero, Vector2.One)).ToArray();

        LayoutRebuilder.ForceRebuildLayoutImmediate(grid);

        // Five cells in two columns need three rows: 2 * 40 + 5 = 85 wide and 3 * 20 + 2 * 5 = 70
        // high. The rect started at zero, so the fitter supplied the size.
        Assert.Equal(new Vector2(85, 70), grid.Rect.Size);
        // Cells fill row by row. Index 4 is row 2, column 0, with its top at 2 * (20 + 5) = 50;
        // index 3 is row 1, column 1, at (45, 25).
        Assert.Equal((0f, 50f, 40f, 20f), Placed(grid, cells[4]));
        Assert.Equal((45f, 25f, 40f, 20f), Placed(grid, cells[3]));
    }

    [Fact]
    public void AChildThatIgnoresLayoutIsLeftWhereItIs()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("c");
        var column = UiFixture.Rect(canvas, "column", Vector2.Zero, new Vector2(100, 100));
        column.SceneObject.AddComponent<VerticalLayoutGroup>();
        var free = Child(column, "free", 10, 10);
        // Set before the rebuild, since the group would otherwise move the child away from (33,
        // 44).
        free.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        free.AnchoredPosition = new Vector2(33, 44);

        LayoutRebuilder.ForceRebuildLayoutImmediate(column);

        Assert.Equal(new Vector2(33, 44), free.AnchoredPosition);
    }

    /// <summary>
    /// Builds a 100 x 100 view over content 400 high that scrolls only vertically. The content
    /// hangs from the view's top edge by its own top, so AnchoredPosition.Y is the scroll offset: 0
    /// at the top, 400 - 100 = 300 at the bottom.
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content) List(ScrollRect.MovementType movement)
    {
        var canvas = UiFixture.Canvas("c");
        var view = UiFixture.Rect(canvas, "view", Vector2.Zero, new Vector2(100, 100));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = movement;
        // Without inertia the content does not glide on after release, so the offset depends on
        // the drag alone.
        scroll.Inertia = false;
        var content = UiFixture.Rect(view, "content", Vector2.Zero, new Vector2(100, 400));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Set after the anchors because its meaning depends on them: with x anchors at 0 and 1 the
        // width is the view's plus this value, so 0 gives 100.
        content.SizeDelta = new Vector2(0, 400);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        return (scroll, content);
    }

    /// <summary>
    /// One drag inside the range, one past the bottom that stops at 300, and one past the top that
    /// stops at 0.
    /// </summary>
    public static TheoryData<float, float> ClampedDrags => new()
    {
        // pointer moved up by, content top offset after
        { 120f, 120f },
        { 1000f, 300f },
        { -50f, 0f },
    };

    [Theory]
    [MemberData(nameof(ClampedDrags))]
    public void AClampedDragKeepsTheContentOverTheView(float up, float expected)
    {
        using var ui = new UiFixture();
        var (scroll, content) = List(ScrollRect.MovementType.Clamped);
        var data = new PointerEventData { Button = 0, Position = new Vector2(640, 360) };

        scroll.OnBeginDrag(data);
        // The same event object is reused: the scroll view compares this position with the one it
        // saw in OnBeginDrag, so the order of calls matters.
        data.Position = new Vector2(640, 360 + up);
        scroll.OnDrag(data);
        scroll.OnEndDrag(data);

        Assert.Equal(expected, content.AnchoredPosition.Y, 3);
        // The normalized position runs from 1 at the top to 0 at the bottom, so an offset of 120
        // is 1 - 120 / 300 = 0.6.
        Assert.Equal(expected / 300f, 1f - scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void AnElasticOvershootSpringsBackAndTheWheelScrolls()
    {
        using var ui = new UiFixture();
        var (scroll, content) = List(ScrollRect.MovementType.Elastic);
        var data = new PointerEventData { Button = 0, Position = new Vector2(640, 360) };
        scroll.OnBeginDrag(data);
        data.Position = new Vector2(640, 300);
        scroll.OnDrag(data);
        // Read while the drag is still held, because the content springs back after the release.
        var stretched = content.AnchoredPosition.Y;
        scroll.OnEndDrag(data);
        ui.Engine.Host.RunFrames(30);

        // The pointer moved 60 down from the top position, so the content must overshoot, but by
        // no more than the pointer did.
        Assert.InRange(stretched, -60f, -1f);
        Assert.Equal(0f, content.AnchoredPosition.Y, 2);

        scroll.OnScroll(new PointerEventData { ScrollDelta = new Vector2(0, -30) });
        // A negative wheel delta moves the content up, one unit of offset per unit of delta.
        Assert.Equal(30f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void AGroupKeepsOneToggleOnUnlessSwitchingOffIsAllowed()
    {
        using var ui = new UiFixture();
        var group = new SceneObject("g").AddComponent<ToggleGroup>();
        // These toggles have no canvas or event system; clicks are delivered by calling the
        // handler directly.
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var t = new SceneObject($"t{i}").AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        var click = new PointerEventData { Button = 0 };

        toggles[0].OnPointerClick(click);
        toggles[1].OnPointerClick(click);
        // The second click on the same toggle would switch it off, but the group then would have
        // none on, so it stays on.
        toggles[1].OnPointerClick(click);

        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));
        // The same click now switches the last toggle off, leaving the group empty.
        group.AllowSwitchOff = true;
        toggles[1].OnPointerClick(click);
        Assert.False(group.AnyTogglesOn());
    }
}
