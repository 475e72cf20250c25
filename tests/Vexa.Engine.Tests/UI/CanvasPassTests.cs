using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

public sealed class CanvasPassTests
{
    [Fact]
    public void FrameListsCanvasesBottomToTopAndSkipsHiddenOnes()
    {
        using var ui = new UiFixture();
        UiFixture.FullImage(UiFixture.Canvas("Top", 30), "a");
        UiFixture.FullImage(UiFixture.Canvas("Bottom", -5), "b");
        UiFixture.FullImage(UiFixture.Canvas("Middle", 0), "c");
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
        group.IgnoreParentGroups = true;
        reset.SceneObject.AddComponent<Image>();

        var items = new List<UIDrawItem>();
        CanvasCollector.CollectItems(canvas, items);
        Assert.Equal(new[] { 0.25f, 0.8f }, items.Select(i => i.Alpha));
    }

    [Fact]
    public void DisabledNestedCanvasHidesItsSubtree()
    {
        using var ui = new UiFixture();
        var canvas = UiFixture.Canvas("Canvas");
        UiFixture.FullImage(canvas, "Shown");
        var holder = UiFixture.Rect(canvas, "Holder", default, default);
        holder.SceneObject.AddComponent<Canvas>().Enabled = false;
        UiFixture.FullImage(holder, "Hidden");

        var items = new List<UIDrawItem>();
        CanvasCollector.CollectItems(canvas, items);
        Assert.Equal(new[] { "Shown" }, items.Select(i => i.Graphic.SceneObject.Name));
    }
}
