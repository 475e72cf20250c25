/*
 * Covers the manager's lookups and bulk closing by kind, layer and name, along with the state kept
 * in a PanelData record. Most tests open panels in a UIWorld and query the manager; the release
 * test works on a bare record that no manager has filled.
 */
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.UI;

public sealed class PanelQueryTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_big_panel_name_is_the_first_shown_full_panel_or_empty()
    {
        Assert.Equal(string.Empty, _world.Panels.GetShowBigUIName());
        // A shown panel of another kind does not count as a big panel, so the name stays empty
        // until Bag opens as full.
        _world.Open(_world.AddPanel("Tip"), WindowsType.commonTip);
        Assert.Equal(string.Empty, _world.Panels.GetShowBigUIName());

        _world.Open(_world.AddPanel("Bag"), WindowsType.full);
        Assert.Equal("Bag", _world.Panels.GetShowBigUIName());

        _world.Panels.ClosePanel("Bag");
        Assert.Equal(string.Empty, _world.Panels.GetShowBigUIName());
    }

    [Fact]
    public void Closing_by_kind_spares_the_named_panel_and_other_kinds()
    {
        _world.Open(_world.AddPanel("A"), WindowsType.commonTip);
        _world.Open(_world.AddPanel("B"), WindowsType.commonTip);
        _world.Open(_world.AddPanel("C"), WindowsType.other);

        // The second argument names the panel to spare, so B stays although its kind matches.
        _world.Panels.ClosePanelByType(WindowsType.commonTip, "B");

        Assert.False(_world.Panels.IsPanelVisible("A"));
        Assert.True(_world.Panels.IsPanelVisible("B"));
        Assert.True(_world.Panels.IsPanelVisible("C"));
    }

    [Fact]
    public void Panels_by_layer_follow_the_show_list()
    {
        _world.Open(_world.AddPanel("A"));
        _world.Open(_world.AddPanel("B"));
        _world.Open(_world.AddPanel("C"));
        // Changing the layer on the live object after opening is enough to move B between results,
        // so the query depends on the object's current layer.
        _world.Panels.FindPanelData("B")!.PanelObject!.Layer = (int)ELayer.Plot;

        var onUi = _world.Panels.FindPanelDatasByLayer(ELayer.UI).Select(d => d.Name);

        Assert.Equal(new[] { "A", "C" }, onUi);
        Assert.Equal("B", Assert.Single(_world.Panels.FindPanelDatasByLayer(ELayer.Plot)).Name);
    }

    [Fact]
    public void A_kept_panel_moves_under_the_main_root_and_survives_the_clear_of_kept_panels_only_when_asked()
    {
        _world.Open(_world.AddPanel("Chat"));
        var data = _world.Panels.FindPanelData("Chat")!;
        var obj = data.PanelObject!;

        // Setting the flag is what reparents the object; no further call is needed.
        data.DontDestroy = true;
        Assert.Equal(_world.Panels.MainUIRoot.Transform, obj.Transform.Parent);

        _world.Panels.ClearDontDestroyUIList();
        // A frame is run before the check so that destruction has time to complete.
        _world.Frames();
        Assert.False(obj.IsAlive());
        Assert.Null(_world.Panels.FindPanelData("Chat"));
    }

    [Fact]
    public void A_released_record_keeps_its_kind_and_shown_flag_until_it_is_filled_again()
    {
        // The numbers and flags start away from their defaults, so a Release that skipped one
        // would be noticed. Code that reuses a record must set windowsType and activeSelf itself,
        // as both outlive the release.
        var data = new PanelData { Name = "X", windowsType = WindowsType.full, activeSelf = true, Weight = 3, order = 40, isMainUi = true };
        data.SubUiList["sub"] = new SceneObject("sub");

        data.Release();

        Assert.Equal(string.Empty, data.Name);
        Assert.Equal(0, data.Weight);
        Assert.Equal(0, data.order);
        Assert.False(data.isMainUi);
        Assert.Empty(data.SubUiList);
        Assert.Equal(WindowsType.full, data.windowsType);
        Assert.True(data.activeSelf);
    }

    [Fact]
    public void A_negative_order_is_logged_and_still_applied()
    {
        _world.Open(_world.AddPanel("A"));
        var data = _world.Panels.FindPanelData("A")!;

        // The expected -20 fits (-3 + 1) * 10, the scale that gives counter 2 the order 30; the
        // argument replaces the panel's depth and is not subtracted from 30.
        data.AddOrder(-3);

        Assert.Equal(-20, data.canvas!.SortingOrder);
        Assert.True(_world.Log.Has(LogLevel.Error, "panel order < 0!"));
    }
}
