/*
 * Checks how the panel manager stacks panels: the sorting order given on opening, the depth
 * counter behind it, and the click mask that sits one below its holder. The sequence theory opens
 * and closes panels in a UIWorld and compares the text from State after each step, while the mask
 * tests record which callback a click from ClickMask reaches. In these cases a newly opened panel
 * gets (counter + 1) * 10, so counter 2 goes with order 30 and mask 29.
 */
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.UI;

public sealed class PanelOrderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so a theory row never inherits panels or a
    /// raised counter from another row.
    /// </summary>
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    // Steps: "A+" opens A asking for the mask, "A" opens it without, "-A" closes it.
    // After each step: every cached panel's sorting order, the mask ("off" or order:holder), the depth counter.
    public static TheoryData<string[], string[]> Sequences() => new()
    {
        {
            new[] { "A+", "B+", "-B", "-A" },
            new[]
            {
                "A=30 mask=29:A depth=2",
                "A=30 B=40 mask=39:B depth=3",
                "A=30 B=0 mask=29:A depth=2",
                "A=0 B=0 mask=off depth=1",
            }
        },
        {
            new[] { "A+", "B", "-A", "-B" },
            new[]
            {
                "A=30 mask=29:A depth=2",
                "A=30 B=40 mask=29:A depth=3",
                "A=0 B=40 mask=off depth=3",
                "A=0 B=0 mask=off depth=1",
            }
        },
        {
            new[] { "A+", "B+", "A+", "-A", "-B" },
            new[]
            {
                "A=30 mask=29:A depth=2",
                "A=30 B=40 mask=39:B depth=3",
                "A=50 B=40 mask=49:A depth=4",
                "A=0 B=40 mask=39:B depth=3",
                "A=0 B=0 mask=off depth=1",
            }
        },
        {
            new[] { "A", "B", "C+", "-C", "-A", "-B" },
            new[]
            {
                "A=30 depth=2",
                "A=30 B=40 depth=3",
                "A=30 B=40 C=50 mask=49:C depth=4",
                "A=30 B=40 C=0 mask=off depth=3",
                "A=0 B=40 C=0 mask=off depth=3",
                "A=0 B=0 C=0 mask=off depth=1",
            }
        },
    };

    /// <summary>
    /// Closing lowers the counter to fit the highest panel still shown, not by one step: with A=30
    /// and B=40, closing A leaves 3, and closing B then gives 1. Reopening a shown panel lifts it,
    /// so A moves from 30 to 50 above B.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Sorting_orders_and_the_click_mask_follow_opens_and_closes(string[] steps, string[] expected)
    {
        var paths = new Dictionary<string, string>();
        // Registering a panel does not list it in State; it appears there once opened, and stays
        // with order 0 after closing.
        foreach (var name in new[] { "A", "B", "C" })
        {
            paths[name] = _world.AddPanel(name);
        }

        for (var i = 0; i < steps.Length; i++)
        {
            var step = steps[i];
            if (step.StartsWith('-'))
            {
                _world.Panels.ClosePanel(step[1..]);
            }
            else
            {
                _world.Open(paths[step.TrimEnd('+')], WindowsType.other, needMask: step.EndsWith('+'));
            }

            Assert.Equal(expected[i], State());
        }
    }

    [Fact]
    public void The_depth_counter_starts_at_one_and_gives_the_first_panel_thirty()
    {
        // Opening raises the counter before the order is taken, so the first panel gets 30 and not
        // this 20.
        Assert.Equal(20, _world.Panels.GetCurDepth());
        _world.Open(_world.AddPanel("A"));
        Assert.Equal(30, _world.Panels.GetCurDepth());
        Assert.Equal(30, _world.OrderOf("A"));
    }

    [Theory]
    [InlineData(-5, false, 1)]
    [InlineData(2, false, 4)]
    [InlineData(2, true, 4)]
    [InlineData(-1, true, 1)]
    public void SetCurDepth_never_goes_below_one_and_a_rise_is_kept_without_panels(int change, bool onePanelShown, int depth)
    {
        // Both branches bring the counter from 1 to 2, and the argument is then added: 2 + 2 = 4,
        // 2 - 1 = 1, and 2 - 5 = -3 is held at 1.
        if (onePanelShown)
        {
            _world.Open(_world.AddPanel("A"));
        }
        else
        {
            _world.Panels.SetCurDepth(1);
        }

        _world.Panels.SetCurDepth(change);

        Assert.Equal(depth, _world.Panels.CurDepth);
    }

    [Fact]
    public void Asking_for_the_mask_again_moves_the_panel_to_the_top_and_replaces_its_callback()
    {
        var clicks = new List<string>();
        var a = _world.AddPanel("A");
        var b = _world.AddPanel("B");
        _world.Open(a, needMask: true, maskClick: _ => clicks.Add("first A"));
        _world.Open(b, needMask: true, maskClick: _ => clicks.Add("B"));
        // A is already in the mask list below B; asking again moves its name to the end instead of
        // adding it twice.
        _world.Panels.ShowHideMask(true, _world.Panels.FindPanelData("A")!, _ => clicks.Add("second A"));

        Assert.Equal(new[] { "B", "A" }, _world.Panels.maskNameList);
        ClickMask();
        Assert.Equal(new[] { "second A" }, clicks);
    }

    [Fact]
    public void A_mask_click_goes_to_the_top_masked_panel_and_is_logged_when_none_holds_it()
    {
        var clicks = new List<string>();
        _world.Open(_world.AddPanel("A"), needMask: true, maskClick: _ => clicks.Add("A"));
        _world.Open(_world.AddPanel("B"), needMask: true, maskClick: _ => clicks.Add("B"));

        ClickMask();
        _world.Panels.ClosePanel("B");
        ClickMask();
        _world.Panels.ClosePanel("A");
        // With both panels closed no callback runs, yet the logged name is still that of the last
        // holder.
        ClickMask();

        Assert.Equal(new[] { "B", "A" }, clicks);
        Assert.True(_world.Log.Has(LogLevel.Error, "MaskCount: 0 MaskName: A"));
    }

    private void ClickMask()
    {
        var mask = _world.Panels.maskPanel!.Transform.Find(PanelManager.MaskChildName)!.SceneObject;
        // Calling the listener directly skips hit testing, so the click arrives even while the
        // mask is off.
        mask.GetComponent<ClickEventListener>()!.OnPointerClick(new Vexa.Engine.UI.PointerEventData { ClickCount = 1 });
    }

    private string State()
    {
        var parts = new List<string>();
        foreach (var name in _world.Panels.uiList.Keys.Order(StringComparer.Ordinal))
        {
            parts.Add($"{name}={_world.OrderOf(name)}");
        }

        var mask = _world.Panels.maskPanel;
        // The mask panel is null until a panel first asks for it; after that it is kept and merely
        // disabled.
        if (mask is not null)
        {
            parts.Add(mask.Enabled
                ? $"mask={mask.SortingOrder}:{mask.SceneObject.Name["MaskPanel_".Length..]}"
                : "mask=off");
        }

        parts.Add($"depth={_world.Panels.CurDepth}");
        return string.Join(' ', parts);
    }
}
