/*
 * Checks how the canvas walk turns a scene tree into an ordered list of draw items. The first test
 * runs a real frame and reads the canvases the backend received; the others call
 * CanvasCollector.CollectItems on one canvas with a fresh list and compare names or alphas in draw
 * order. The last two walk the same canvas several times with changes in between, so each expected
 * string depends on the steps before it.
 */
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

public sealed class CanvasPassTests
{
    [Fact]
    public void FrameListsCanvasesBottomToTopAndSkipsHiddenOnes()
    {
        using var ui = new UiFixture();
        // The canvases are created out of order on purpose: creation order would give Top, Bottom,
        // Middle, while sorting 30, -5 and 0 gives Bottom, Middle, Top.
        UiFixture.FullImage(UiFixture.Canvas("Top", 30), "a");
        UiFixture.FullImage(UiFixture.Canvas("Bottom", -5), "b");
        UiFixture.FullImage(UiFixture.Canvas("Middle", 0), "c");
        // Covers both ways of hiding, component off and object inactive. Orders 10 and 11 would
        // place either one between Middle and Top if it were listed.
        UiFixture.Canvas("Off", 10).Enabled = false;
        UiFixture.Canvas("Inactive", 11).SceneObject.SetActive(false);

        ui.Engine.Host.RunFrames(1);
        Assert.Equal(new[] { "Bottom", "Middle", "Top" }, ui.Backend.LastCanvases.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void CanvasGroupsMultiplyAlphaDownTheTree()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("Canvas");
        var outer = UiFixture.Rect(canvas, "Outer", default, default);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiFixture.Rect(outer, "Inner", default, default);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        inner.SceneObject.AddComponent<Image>();
        var reset = UiFixture.Rect(inner, "Reset", default, default);
        var group = reset.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.8f;
        // Cuts the chain of parent groups here, so Reset keeps 0.8 instead of 0.5 * 0.5 * 0.8 =
        // 0.2.
        group.IgnoreParentGroups = true;
        reset.SceneObject.AddComponent<Image>();

        var items = new List<UIDrawItem>();
        CanvasCollector.CollectItems(canvas, items);
        // Outer has a group but no graphic, so it yields no item yet still halves Inner: 0.5 * 0.5
        // = 0.25. The zero-sized rects do not keep their images off the list.
        Assert.Equal(new[] { 0.25f, 0.8f }, items.Select(i => i.Alpha));
    }

    [Fact]
    public void DisabledNestedCanvasHidesItsSubtree()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("Canvas");
        UiFixture.FullImage(canvas, "Shown");
        var holder = UiFixture.Rect(canvas, "Holder", default, default);
        // Holder's object stays active; the switched-off Canvas component alone hides what lies
        // below it.
        holder.SceneObject.AddComponent<Canvas>().Enabled = false;
        UiFixture.FullImage(holder, "Hidden");

        var items = new List<UIDrawItem>();
        CanvasCollector.CollectItems(canvas, items);
        Assert.Equal(new[] { "Shown" }, items.Select(i => i.Graphic.SceneObject.Name));
    }

    // The walk keeps each parent's switched-on children between frames: every change to the children must reach it.
    [Fact]
    public void ChildrenSwitchedOnAndOffMovedReparentedOrDestroyedReachTheNextWalk()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("Canvas");
        var panel = UiFixture.Rect(canvas, "Panel", default, default);
        var other = UiFixture.Rect(canvas, "Other", default, default);
        // ToList runs the lazy query once, so the plates exist before the first walk and keep
        // their indexes for the steps below.
        var plates = Enumerable.Range(0, 6).Select(i => UiFixture.FullImage(panel, "p" + i)).ToList();
        string Names()
        {
            var items = new List<UIDrawItem>();
            CanvasCollector.CollectItems(canvas, items);
            return string.Join(" ", items.Select(i => i.Graphic.SceneObject.Name));
        }

        Assert.Equal("p0 p1 p2 p3 p4 p5", Names());
        plates[1].SceneObject.SetActive(false);
        plates[4].SceneObject.SetActive(false);
        Assert.Equal("p0 p2 p3 p5", Names());
        plates[4].SceneObject.SetActive(true);
        Assert.Equal("p0 p2 p3 p4 p5", Names());
        plates[5].Transform.SetAsFirstSibling();
        Assert.Equal("p5 p0 p2 p3 p4", Names());
        // Other comes after Panel among the canvas's children, so p2 moves to the end of the
        // order.
        plates[2].Transform.SetParent(other, false);
        Assert.Equal("p5 p0 p3 p4 p2", Names());
        // The immediate form is needed because no frame runs before the next walk.
        EngineObject.DestroyImmediate(plates[3].SceneObject);
        Assert.Equal("p5 p0 p4 p2", Names());
        UiFixture.FullImage(panel, "p6");
        plates[1].SceneObject.SetActive(true);
        // p1 returns to its own sibling place after p0 and is not appended, while the new p6 goes
        // last within Panel.
        Assert.Equal("p5 p0 p1 p4 p6 p2", Names());
    }

    // The walk keeps each object's canvas parts between walks: components added or removed must reach the next one.
    [Fact]
    public void ComponentsAddedOrRemovedAfterAWalkReachTheNextWalk()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("Canvas");
        var panel = UiFixture.Rect(canvas, "Panel", default, default);
        var plate = UiFixture.FullImage(panel, "plate");
        var below = UiFixture.FullImage(plate, "below");
        string Walk()
        {
            var items = new List<UIDrawItem>();
            CanvasCollector.CollectItems(canvas, items);
            return string.Join(" ", items.Select(i => $"{i.Graphic.SceneObject.Name}:{i.Alpha}"));
        }

        Assert.Equal("plate:1 below:1", Walk());
        panel.SceneObject.AddComponent<Image>();
        var group = plate.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        // Panel's new image comes before its children's, and the group on plate also halves the
        // image below it.
        Assert.Equal("Panel:1 plate:0.5 below:0.5", Walk());
        EngineObject.DestroyImmediate(group);
        // The nested canvas sits on the same object as the image, so switching it off hides that
        // object's own graphic too.
        var nested = below.SceneObject.AddComponent<Canvas>();
        nested.Enabled = false;
        Assert.Equal("Panel:1 plate:1", Walk());
        EngineObject.DestroyImmediate(nested);
        // Destroys only the Image component. Its object stays in the tree, so the walk still
        // passes through it to below.
        EngineObject.DestroyImmediate(plate);
        Assert.Equal("Panel:1 below:1", Walk());
    }
}
