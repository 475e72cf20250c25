/*
 * Checks the panel manager from request to removal: CreatePanel queues a request, a later frame
 * loads the panel and tells the scripts, and ClosePanel hides it or destroys it. The world
 * supplies panel templates, a script host that records each call, a log and a list of blur
 * switches. Closed panels stay in uiList for reuse, shown ones are ordered in uiShowList, and main
 * interface panels are kept apart in mainUiList. While isLoading is set the queue waits, so many
 * tests check that each way a panel can fail or vanish clears it again.
 */
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.UI;

public sealed class PanelManagerTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The arguments of each window-open report, in call order; the first argument is the panel
    /// name.
    /// </summary>
    private List<object?[]> Opened => _world.Scripts.ArgsOf("MainCtrl.OpenWindow");

    [Fact]
    public void The_queue_opens_one_panel_per_frame_in_request_order()
    {
        var paths = new[] { _world.AddPanel("A"), _world.AddPanel("B"), _world.AddPanel("C") };
        foreach (var path in paths)
        {
            _world.Panels.CreatePanel(path, 0, WindowsType.other);
        }

        // CreatePanel only puts the request in the queue; nothing opens before a frame runs.
        Assert.Empty(Opened);
        for (var frame = 1; frame <= 3; frame++)
        {
            _world.Frames();
            // After frame 1 one panel is open and two wait, after frame 2 it is two and one, and
            // after frame 3 the queue is empty.
            Assert.Equal(frame, Opened.Count);
            Assert.Equal(3 - frame, _world.Panels.openUIQueue.Count);
        }

        Assert.Equal(new object?[] { "A", "B", "C" }, Opened.Select(a => a[0]).ToArray());
        Assert.Equal(new[] { "A", "B", "C" }, _world.Panels.uiShowList);
    }

    [Fact]
    public void A_tweened_full_panel_holds_the_queue_until_its_open_slide_has_finished()
    {
        var full = _world.AddPanel("Bag", fade: true, slide: true);
        _world.Panels.CreatePanel(full, 0, WindowsType.full);
        _world.Panels.CreatePanel(_world.AddPanel("Tip"), 0, WindowsType.other);

        _world.Frames();
        // A full panel with both a fade and a slide keeps isLoading set after it has opened, so
        // the next frame must not open "Tip".
        Assert.True(_world.Panels.isLoading);
        _world.Frames();
        Assert.Single(Opened);

        Assert.True(_world.Host.RunUntil(() => Opened.Count == 2, 50, UIWorld.Frame));
        var bag = _world.Panels.FindPanelData("Bag")!;
        // The slide starts 30 below its resting place.
        Assert.Equal(new System.Numerics.Vector3(0f, -30f, 0f), bag.uiTweenPosition!.from);
        Assert.Equal(30, bag.order);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("killed")]
    public void A_full_panel_that_goes_away_before_its_slide_ends_frees_the_queue(string how)
    {
        // The long tween time means the slide cannot end by itself within the few frames allowed
        // below, so only the destroy or the kill can free the queue.
        var full = _world.AddPanel("Bag", fade: true, slide: true, tweenTime: 5f);
        _world.Panels.CreatePanel(full, 0, WindowsType.full);
        _world.Frames();
        Assert.True(_world.Panels.isLoading);
        var bag = _world.Panels.FindPanelData("Bag")!;
        if (how == "destroyed")
        {
            EngineObject.DestroyImmediate(bag.PanelObject);
        }
        else
        {
            // Killing the tween leaves the panel alive, unlike the other case, but the end of the
            // slide never comes in the normal way.
            bag.uiTweenPosition!.Kill();
        }

        _world.Panels.CreatePanel(_world.AddPanel("Tip"), 0, WindowsType.other);
        Assert.True(_world.Host.RunUntil(() => Opened.Count == 2, 5, UIWorld.Frame));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_full_panel_with_only_one_of_its_tweens_does_not_hold_the_queue(bool fade, bool slide)
    {
        // The wait needs both tweens. With a fade alone or a slide alone, the second panel opens
        // on the very next frame.
        _world.Panels.CreatePanel(_world.AddPanel("Half", fade: fade, slide: slide), 0, WindowsType.full);
        _world.Panels.CreatePanel(_world.AddPanel("Next"), 0, WindowsType.other);

        _world.Frames();
        Assert.False(_world.Panels.isLoading);
        _world.Frames();

        Assert.Equal(2, Opened.Count);
    }

    [Fact]
    public void A_failed_panel_load_is_logged_reported_and_frees_the_queue()
    {
        _world.Panels.CreatePanel("Prefab/Gui/test/Missing", 0, WindowsType.other);
        _world.Panels.CreatePanel(_world.AddPanel("A"), 0, WindowsType.other);

        _world.Frames();
        Assert.False(_world.Panels.isLoading);
        Assert.True(_world.Log.Has(LogLevel.Error, "Panel load error: no panel founded! Prefab/Gui/test/Missing, Missing"));
        // The window-open report is sent even for a panel that failed to load, so scripts hear the
        // name "Missing" first.
        Assert.Equal("Missing", Opened[0][0]);

        _world.Frames();
        Assert.True(_world.Panels.IsPanelVisible("A"));
    }

    [Fact]
    public void A_script_error_while_opening_still_frees_the_queue()
    {
        // The script host throws when A's OnInit is called. The error must not leave isLoading
        // set, or B would wait for ever.
        _world.Scripts.Throwing.Add("A.OnInit");
        _world.Panels.CreatePanel(_world.AddPanel("A"), 0, WindowsType.other);
        _world.Panels.CreatePanel(_world.AddPanel("B"), 0, WindowsType.other);

        _world.Frames(2);

        Assert.False(_world.Panels.isLoading);
        Assert.True(_world.Panels.IsPanelVisible("B"));
    }

    [Fact]
    public void Closing_a_panel_during_its_open_slide_finishes_the_close()
    {
        _world.Panels.CreatePanel(_world.AddPanel("Bag", fade: true, slide: true), 0, WindowsType.full);
        _world.Frames();
        // Makes sure the close really comes in the middle of the slide.
        Assert.True(_world.Panels.FindPanelData("Bag")!.uiTweenPosition!.isPlaying);

        _world.Panels.ClosePanel("Bag");

        // The close itself must free the queue, because the slide it interrupts can no longer do
        // so.
        Assert.False(_world.Panels.isLoading);
        Assert.False(_world.Panels.IsPanelVisible("Bag"));
        Assert.Contains("Bag.OnClose", _world.Scripts.Named("Bag."));
        Assert.Single(_world.Scripts.ArgsOf("MainCtrl.CloseWindow"));
        _world.Frames(10);
        var bag = _world.Panels.FindPanelData("Bag")!;
        Assert.False(bag.canvas!.Enabled);
        // After the reversed tweens have played, the panel's order is back to 0 and the manager's
        // depth is back to 1.
        Assert.Equal(0, bag.order);
        Assert.Equal(1, _world.Panels.CurDepth);
    }

    [Fact]
    public void A_tweened_panel_keeps_its_canvas_until_the_fade_has_played_in_reverse()
    {
        _world.Open(_world.AddPanel("Bag", fade: true, slide: true), WindowsType.full);
        var bag = _world.Panels.FindPanelData("Bag")!;

        _world.Panels.ClosePanel("Bag");
        _world.Frames();
        // One frame after the close the canvas is still drawn, since the fade is playing
        // backwards. Switching it off at once would cut the fade short.
        Assert.True(bag.canvas!.Enabled);

        _world.Frames(10);
        Assert.False(bag.canvas.Enabled);
        Assert.Equal(0, bag.canvas.SortingOrder);
    }

    [Fact]
    public void The_script_table_hears_each_stage_of_a_panel_in_order()
    {
        var path = _world.AddPanel("Shop");
        _world.Open(path);
        _world.Frames();
        _world.Panels.ClosePanel("Shop");
        _world.Open(path);
        var shop = _world.Panels.FindPanelData("Shop")!.PanelObject!;
        _world.Panels.ClosePanel("Shop", removed: true);
        _world.Frames();

        Assert.Equal(
            new[] { "Shop.Awake", "Shop.OnInit", "Shop.Start", "Shop.OnClose", "Shop.OnInit", "Shop.OnClose" },
            _world.Scripts.Named("Shop."));
        var inits = _world.Scripts.ArgsOf("Shop.OnInit");
        // The first argument of OnInit tells a script whether the panel is new: true after
        // loading, false when it comes from the cache.
        Assert.Equal(true, inits[0][0]);
        Assert.Equal(false, inits[1][0]);
        // Closing with removed set destroys the object and drops it from uiList, instead of
        // keeping it for reuse.
        Assert.False(shop.IsAlive());
        Assert.False(_world.Panels.uiList.ContainsKey("Shop"));
        Assert.Equal(new object?[] { "Shop" }, _world.Scripts.ArgsOf("COMMONCTRL.DestoryPlaneModels")[^1]);
    }

    [Fact]
    public void Reopening_a_cached_panel_moves_it_to_the_top_of_the_show_list_and_raises_it()
    {
        var a = _world.AddPanel("A");
        _world.Open(a);
        _world.Open(_world.AddPanel("B"));
        _world.Open(a);

        // A was opened first but moves behind B in the list, whose last entry is the top panel.
        // The single Awake shows that it was not loaded again.
        Assert.Equal(new[] { "B", "A" }, _world.Panels.uiShowList);
        Assert.Equal(50, _world.OrderOf("A"));
        Assert.Single(_world.Scripts.ArgsOf("A.Awake"));
    }

    [Fact]
    public void Names_that_never_enter_the_show_list_are_never_the_escape_target()
    {
        _world.Open(_world.AddPanel("LoginPanel"));
        // "LoginPanel" is shown but left out of uiShowList, so EscapeDeal finds no target and
        // returns false. Once "Bag" is open it becomes the target and its name goes to the script.
        Assert.Empty(_world.Panels.uiShowList);
        Assert.False(_world.Panels.EscapeDeal());

        _world.Open(_world.AddPanel("Bag"));
        Assert.True(_world.Panels.EscapeDeal());
        Assert.Equal("Bag", _world.Scripts.ArgsOf("COMMONCTRL.EscapeDeal").Single()[0]);
    }

    [Fact]
    public void Closing_a_name_never_opened_only_reports_the_close_as_full()
    {
        _world.Panels.ClosePanel("Nothing");

        // There is no panel data to take a window type from, so the report uses full, and no other
        // script function is called.
        var call = Assert.Single(_world.Scripts.Calls);
        Assert.Equal("MainCtrl.CloseWindow", call.Name);
        Assert.Equal(new object?[] { "Nothing", WindowsType.full }, call.Args);
    }

    [Fact]
    public void The_sixth_hidden_panel_evicts_the_least_used_hidden_one()
    {
        var names = new[] { "P1", "P2", "P3", "P4", "P5", "P6" };
        foreach (var name in names)
        {
            // Each panel is opened and closed once, so the use counts are equal and the age of the
            // last use decides.
            _world.Open(_world.AddPanel(name));
            _world.Panels.ClosePanel(name);
        }

        var first = _world.Panels.FindPanelData("P1");
        Assert.Equal(5, _world.Panels.uiList.Count);

        // All were used as often; P1 was used longest ago.
        Assert.False(_world.Panels.uiList.ContainsKey("P1"));
        Assert.Null(first);
        // The evicted object is looked for only after a frame, when its destruction has taken
        // effect.
        _world.Frames();
        Assert.Null(SceneObject.Find("P1"));
    }

    [Fact]
    public void Shown_panels_are_never_evicted_so_the_cache_grows_past_five()
    {
        foreach (var name in new[] { "P1", "P2", "P3", "P4", "P5", "P6" })
        {
            _world.Open(_world.AddPanel(name));
        }

        // Six panels are open and none is hidden, so there is nothing to evict and the limit of
        // five is exceeded.
        Assert.Equal(6, _world.Panels.uiList.Count);
        Assert.All(new[] { "P1", "P6" }, n => Assert.True(_world.Panels.IsPanelVisible(n)));
    }

    [Fact]
    public void A_main_interface_panel_is_kept_outside_the_cache_and_loaded_again_when_asked_twice()
    {
        var main = _world.AddPanel("MainUI", tag: PanelManager.MainUITag);
        _world.Open(main);
        // Unlike an ordinary panel, the second open makes a second object and a second entry in
        // mainUiList.
        _world.Open(main);

        Assert.Equal(2, _world.Panels.mainUiList.Count);
        Assert.Empty(_world.Panels.uiList.Keys);
        Assert.Equal(20, _world.Panels.GetCurDepth());
        Assert.Equal(_world.Panels.MainUIRoot.Transform, _world.Panels.mainUiList[0].PanelObject!.Transform.Parent);
    }

    [Fact]
    public void A_full_panel_over_the_main_interface_closes_tips_and_other_full_panels_and_covers_it()
    {
        _world.Open(_world.AddPanel("MainUI", tag: PanelManager.MainUITag));
        _world.Open(_world.AddPanel("Tip"), WindowsType.commonTip);
        _world.Open(_world.AddPanel("Bag"), WindowsType.full);
        // Opening "Bag" as a full panel closes the tip and tells the main interface, through
        // OnPlayTween with false, that it is covered.
        Assert.False(_world.Panels.IsPanelVisible("Tip"));
        Assert.Equal(1, _world.Panels.isShowFullUI);
        Assert.Equal(new object?[] { false }, _world.Scripts.ArgsOf("MainCtrl.OnPlayTween").Single());

        _world.Open(_world.AddPanel("Shop"), WindowsType.full);
        Assert.False(_world.Panels.IsPanelVisible("Bag"));
        // The calls are false when Bag covers the main interface, true when Bag is closed to make
        // way, and false again when Shop covers it.
        Assert.Equal(new object?[] { false, true, false }, _world.Scripts.ArgsOf("MainCtrl.OnPlayTween").Select(a => a[0]).ToArray());

        _world.Panels.ClosePanel("Shop");
        Assert.Equal(0, _world.Panels.isShowFullUI);
        // Blur goes on with each full panel and off when it closes, once for Bag and once for
        // Shop. The values are the opposite of those sent to OnPlayTween.
        Assert.Equal(new[] { true, false, true, false }, _world.Blur);
    }

    [Fact]
    public void A_full_panel_without_a_main_interface_covers_nothing()
    {
        _world.Open(_world.AddPanel("Bag"), WindowsType.full);

        // With no main interface open there is nothing to cover, so neither the script call nor
        // the blur may happen.
        Assert.Empty(_world.Scripts.ArgsOf("MainCtrl.OnPlayTween"));
        Assert.Empty(_world.Blur);
        Assert.Equal(0, _world.Panels.isShowFullUI);
    }

    [Fact]
    public void Close_all_leaves_lock_screen_panels_and_by_default_the_main_interface()
    {
        _world.Open(_world.AddPanel("MainUI", tag: PanelManager.MainUITag));
        _world.Open(_world.AddPanel("Lock"), WindowsType.lockScreen);
        _world.Open(_world.AddPanel("Bag"));
        _world.Open(_world.AddPanel("Shop"));

        // The lock screen is spared because of its window type and the main interface because no
        // argument asks for it to be closed.
        _world.Panels.CloseAllUIPanel(false);

        Assert.True(_world.Panels.IsPanelVisible("Lock"));
        Assert.False(_world.Panels.IsPanelVisible("Bag"));
        Assert.False(_world.Panels.IsPanelVisible("Shop"));
        Assert.True(_world.Panels.mainUiList[0].activeSelf);
    }

    [Fact]
    public void Clear_forgets_panels_without_hiding_them_and_frees_the_queue()
    {
        // A is opened with a mask so that the mask records have something to lose, and B is left
        // waiting so that the queue does too.
        _world.Open(_world.AddPanel("A"), needMask: true);
        _world.Panels.CreatePanel(_world.AddPanel("B"), 0, WindowsType.other);
        var a = _world.Panels.FindPanelData("A")!.PanelObject!;

        _world.Panels.Clear();

        Assert.Empty(_world.Panels.uiList.Keys);
        Assert.Empty(_world.Panels.openUIQueue);
        Assert.Empty(_world.Panels.maskDict);
        Assert.Null(_world.Panels.maskPanel);
        Assert.Equal(1, _world.Panels.CurDepth);
        // Clear drops the records only. The panel object lives on, and removing it is left to
        // whoever owns the scene.
        Assert.True(a.IsAlive());
    }

    [Fact]
    public void Clearing_plot_panels_drops_queued_plot_requests_and_destroys_cached_plot_panels()
    {
        _world.Open(_world.AddPanel("Talk"));
        // An open panel is matched by its PanelType, set by hand here, while a queued request is
        // matched by its window type plot. The test needs one of each.
        _world.Panels.FindPanelData("Talk")!.PanelType = EPanelType.PlotUI;
        _world.Open(_world.AddPanel("Keep"));
        _world.Panels.CreatePanel(_world.AddPanel("Scene"), 0, WindowsType.plot);
        _world.Panels.CreatePanel(_world.AddPanel("Later"), 0, WindowsType.other);

        _world.Panels.ClearPlotPanel();

        Assert.False(_world.Panels.uiList.ContainsKey("Talk"));
        Assert.True(_world.Panels.IsPanelVisible("Keep"));
        // "Scene" was still queued and is dropped, while "Later" keeps its place.
        Assert.Equal(new[] { "Later" }, _world.Panels.openUIQueue.Select(o => PanelManager.PanelName(o.path)));
        Assert.Equal(EPanelType.NormalUI, _world.Panels.UiState);
    }

    [Fact]
    public void A_panel_whose_object_went_with_its_scene_is_loaded_again_on_open()
    {
        var path = _world.AddPanel("A");
        _world.Open(path);
        // Destroys the object but leaves its entry in uiList, as happens when a scene takes its
        // objects with it.
        EngineObject.DestroyImmediate(_world.Panels.FindPanelData("A")!.PanelObject);

        _world.Open(path);

        Assert.True(_world.Panels.IsPanelVisible("A"));
        // The second Awake proves that a new object was loaded. The name must still stand only
        // once in uiShowList.
        Assert.Equal(2, _world.Scripts.ArgsOf("A.Awake").Count);
        Assert.Equal(new[] { "A" }, _world.Panels.uiShowList);
    }

    [Fact]
    public void A_sub_panel_lives_inside_its_parent_and_is_reused()
    {
        _world.Open(_world.AddPanel("Bag"));
        var sub = _world.AddPanel("BagTab");

        _world.Panels.CreateSubPanel(sub, "Bag");
        _world.Panels.CreateSubPanel(sub, "Bag");
        // The first call builds the sub panel, the second reuses it, and the third names a parent
        // that is not open.
        _world.Panels.CreateSubPanel(sub, "Nope");

        var bag = _world.Panels.FindPanelData("Bag")!;
        Assert.Equal(bag.PanelObject!.Transform, bag.SubUiList["BagTab"].Transform.Parent);
        // Two OnInit calls for three requests: true for the new sub panel and false for the reused
        // one. The request without a parent reaches no script and is only logged.
        Assert.Equal(new object?[] { true, false }, _world.Scripts.ArgsOf("BagTab.OnInit").Select(a => a[0]).ToArray());
        Assert.True(_world.Log.Has(LogLevel.Error, "no parent panel founded in ui list! Prefab/Gui/test/BagTab, Nope"));
    }
}
