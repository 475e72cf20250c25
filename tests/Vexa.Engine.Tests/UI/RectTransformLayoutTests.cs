/*
 * Checks the arithmetic that turns anchors, pivot, size delta and anchored position into a
 * rectangle, and what happens to those values when a parent is resized or changed. Most
 * expectations are read from GetWorldCorners, where corner 0 is the minimum and corner 2 the
 * maximum. Parent sits at the origin, so those corners can be compared directly with hand-worked
 * local numbers. The tests that build scene objects first create a TestEngine and keep it until
 * they end. AssertNear absorbs float rounding.
 */
using System.Numerics;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

public sealed class RectTransformLayoutTests
{
    /// <summary>A 200 × 100 parent centred at the origin, so world corners equal parent-local ones.</summary>
    private static RectTransform Parent()
    {
        var obj = new SceneObject("Parent", typeof(RectTransform));
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = new Vector2(200, 100);
        return rect;
    }

    /// <summary>
    /// A rect's size is the anchor span plus sizeDelta, and its pivot lies at anchoredPosition from
    /// the matching point in that span. For the last row, the span is 200 by 100 and sizeDelta
    /// (-20, 0) leaves 180 by 100. Pivot (0, 0) starts from (-100, -50) and moves 10 right, giving
    /// x from -90 to 90.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, expected min, expected max
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(50, 20), Vector2.Zero, new(-25, -10), new(25, 10) },
        { "centred and moved", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(50, 20), new(10, -5), new(-15, -15), new(35, 5) },
        { "stretched", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(-100, -50), new(100, 50) },
        { "stretched with inset", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -10), Vector2.Zero, new(-90, -45), new(90, 45) },
        { "bottom-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(30, 10), new(5, 5), new(-95, -45), new(-65, -35) },
        { "top-right corner", Vector2.One, Vector2.One, Vector2.One, new(40, 20), Vector2.Zero, new(60, 30), new(100, 50) },
        { "horizontal band", new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 10), Vector2.Zero, new(-100, -5), new(100, 5) },
        { "top-left pivot", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), new(10, 10), Vector2.Zero, new(0, -10), new(10, 0) },
        { "stretched with off-centre pivot", Vector2.Zero, Vector2.One, new(0, 0), new(-20, 0), new(10, 0), new(-90, -50), new(90, 50) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsPivotAndSizeGiveTheRect(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position, Vector2 min, Vector2 max)
    {
        using var engine = new TestEngine();
        var parent = Parent();
        var child = new SceneObject(name, typeof(RectTransform));
        // Passing false keeps the local layout values instead of preserving the world placement;
        // the properties under test are set afterwards, with the parent already in place.
        child.Transform.SetParent(parent, false);
        var rect = (RectTransform)child.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;

        var corners = rect.GetWorldCorners();
        AssertNear(min, new Vector2(corners[0].X, corners[0].Y));
        AssertNear(max, new Vector2(corners[2].X, corners[2].Y));
        // Reading the position back shows that the getter agrees with the setter for these anchors
        // and pivots, and the size check does the same for Rect without relying on world corners.
        AssertNear(position, rect.AnchoredPosition);
        AssertNear(max - min, rect.Rect.Size);
    }

    [Fact]
    public void ResizingTheParentKeepsAnchoredPositionsAndStretchesChildren()
    {
        using var engine = new TestEngine();
        var parent = Parent();
        var stretched = UiFixture.Rect(parent, "Stretched", Vector2.Zero, Vector2.Zero);
        stretched.Stretch();
        // The corner hangs below the stretched rect, not directly below the parent, so the resize
        // has to travel through two levels to reach it.
        var corner = UiFixture.Rect(stretched, "Corner", Vector2.Zero, new Vector2(10, 10));
        corner.AnchorMin = Vector2.One;
        corner.AnchorMax = Vector2.One;
        corner.AnchoredPosition = new Vector2(-5, -5);

        parent.SizeDelta = new Vector2(400, 300);

        Assert.Equal(new Vector2(400, 300), stretched.Rect.Size);
        AssertNear(new Vector2(-5, -5), corner.AnchoredPosition);
        var c = corner.GetWorldCorners();
        // The stretched rect now ends at (200, 150). The corner's centre sits 5 inside that on
        // both axes, at (195, 145), and half of its 10 by 10 size puts the minimum at (190, 140).
        AssertNear(new Vector2(200 - 10, 150 - 10), new Vector2(c[0].X, c[0].Y));
    }

    [Fact]
    public void OffsetsMoveTheEdgesOfAStretchedRect()
    {
        using var engine = new TestEngine();
        var parent = Parent();
        var rect = UiFixture.Rect(parent, "Inset", Vector2.Zero, Vector2.Zero);
        rect.Stretch();
        // Offsets are measured from the anchor corners: the minimum goes from (-100, -50) to (-90,
        // -30), and the maximum from (100, 50) to (70, 45). Negative values in OffsetMax therefore
        // pull the edges inward.
        rect.OffsetMin = new Vector2(10, 20);
        rect.OffsetMax = new Vector2(-30, -5);

        var c = rect.GetWorldCorners();
        AssertNear(new Vector2(-90, -30), new Vector2(c[0].X, c[0].Y));
        AssertNear(new Vector2(70, 45), new Vector2(c[2].X, c[2].Y));
        AssertNear(new Vector2(10, 20), rect.OffsetMin);
        AssertNear(new Vector2(-30, -5), rect.OffsetMax);
    }

    /// <summary>
    /// The child starts at the world origin without a parent, anchored to the lower-left. That
    /// corner of the 1280 by 720 parent is at (-640, -360), so keeping the world placement needs an
    /// anchored position of (640, 360), while keeping the local values leaves it at zero.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 640f, 360f)]
    public void ReparentingKeepsTheAnchoredPositionUnlessTheWorldPlacementStays(bool worldStays, float x, float y)
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("Screen", typeof(RectTransform));
        ((RectTransform)parent.Transform).SizeDelta = new Vector2(1280, 720);
        var child = new SceneObject("Corner", typeof(RectTransform));
        var rect = (RectTransform)child.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;

        child.Transform.SetParent(parent.Transform, worldStays);

        AssertNear(new Vector2(x, y), rect.AnchoredPosition);
    }

    [Fact]
    public void AddingARectTransformKeepsTheHierarchy()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("Plain");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        // Adding an Image replaces the plain Transform with a RectTransform. The child is attached
        // beforehand, so its parent link and the parent's child list must both carry over to the
        // new object; this is why parent.Transform is read again below.
        parent.AddComponent<Image>();

        Assert.IsType<RectTransform>(parent.Transform);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Single(parent.Transform.Children);
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers both axes together rather than
    /// each one separately.
    /// </summary>
    internal static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
