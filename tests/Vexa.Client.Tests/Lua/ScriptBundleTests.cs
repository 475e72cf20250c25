/*
 * Drives a script world in bundle mode against folders of small script bundles and a scrambled
 * name list, and checks loading, progress, closing and failure. A test first writes its files
 * under the world's data folder, then starts the scripts and runs engine frames until a callback
 * or a failure arrives. The constructor routes progress values and failure texts into two lists,
 * which the tests read once the frames have run. The files must therefore be in place before the
 * start, and the assertions must follow the frames.
 */
using Vexa.Client.Core;

namespace Vexa.Client.Tests.Lua;

public sealed class ScriptBundleTests : IDisposable
{
    private readonly ScriptWorld _world = new(bundleMode: true);
    private readonly List<float> _progress = new();
    private readonly List<string> _failures = new();

    public ScriptBundleTests()
    {
        // Both receivers are attached before a test starts the scripts, so the first report,
        // progress 0, is already caught.
        _world.Lua.bundleProgress = _progress.Add;
        _world.Lua.StartFailed += _failures.Add;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The folder part names the bundle: lower-cased, slashes turned into underscores, with "lua_"
    /// in front; a name without a folder goes to plain "lua". The asset keeps its case and even a
    /// leading space, and ends in ".lua.bytes" whether or not ".lua" was given. So
    /// "UI/Panels/Bag.lua" gives "lua_ui_panels" and "Bag.lua.bytes".
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Logic/Game", "lua_logic", "Game.lua.bytes")]
    [InlineData("Common/define", "lua_common", "define.lua.bytes")]
    [InlineData("protocol/handler/Login", "lua_protocol_handler", "Login.lua.bytes")]
    [InlineData("protocol/handler/ Login", "lua_protocol_handler", " Login.lua.bytes")]
    [InlineData("UI/Panels/Bag.lua", "lua_ui_panels", "Bag.lua.bytes")]
    public void Script_names_map_to_a_bundle_and_an_asset(string name, string bundle, string asset)
    {
        Assert.Equal((bundle, asset), LuaLoader.BundleOf(name));
    }

    [Fact]
    public void Three_bundles_report_progress_after_each_and_complete_once()
    {
        ScriptBundles.Standard(_world.DataFolder);
        var completions = 0;
        _world.Lua.InitStart(() => completions++);
        Assert.True(_world.RunUntil(() => completions > 0), string.Join("\n", _world.Logs.Lines));
        // Running on with a condition that never holds gives a second completion the chance to
        // show up before the count is checked.
        _world.RunUntil(() => false, 5);

        Assert.Equal(1, completions);
        // Three bundles give four reports, 0 and then the number loaded over three, compared
        // without a tolerance.
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3, 1f }, _progress.ToArray());
        Assert.Equal(true, _world.Global("MainRan"));
        // The packed Main only sets MainRan, so these two are loaded by hand to show that names
        // with a folder resolve to the other two bundles.
        _world.Lua.DoFile("Logic/Game");
        _world.Lua.DoFile("Common/define");
        Assert.Equal(true, _world.Global("Game.fromBundle"));
        Assert.Equal(3.0, _world.Global("Define.n"));
        Assert.Empty(_failures);
    }

    [Fact]
    public void The_per_frame_variant_takes_one_bundle_a_frame_then_forgets_the_name_list()
    {
        ScriptBundles.Standard(_world.DataFolder);
        // This bundle is on disk but not in the list that Standard wrote: it counts towards the
        // progress total, yet ends as an error line and not as a loaded bundle.
        ScriptBundles.Write(_world.DataFolder, "zz99.vexa3d", ("Other.lua.bytes", "x = 1"));
        var done = 0;
        var lua = _world.Lua;
        lua.Init();

        // The routine is started by hand after Init instead of through InitStart, so done counts
        // this variant's callback alone.
        lua.StartRoutine(lua.LoadBundleIOS(() => done++));
        Assert.True(_world.RunUntil(() => done > 0, 20));

        Assert.Equal(1, done);
        // Four files on disk make the steps quarters. The last report is 3/4: unlike the
        // three-bundle start above, this run completes without reporting 1.
        Assert.Equal(new[] { 0f, 1f / 4, 2f / 4, 3f / 4 }, _progress.ToArray());
        Assert.Equal(["lua", "lua_common", "lua_logic"], lua.Loader!.Bundles.Keys.Order());
        Assert.Empty(lua.Loader.bundleMd5);
        Assert.True(_world.Logs.Has(Vexa.Engine.LogLevel.Error, "Add lua bundle error : lua/zz99.vexa3d"));
    }

    [Fact]
    public void A_close_during_the_bundle_load_stops_it_and_a_new_start_completes()
    {
        ScriptBundles.Standard(_world.DataFolder);
        var first = 0;
        _world.Lua.InitStart(() => first++);
        // One frame lets the load begin, so that Close lands before its callback. The frames run
        // after the second start would reveal a late callback from the first; first staying 0
        // shows that it was dropped.
        Vexa.Engine.EngineHost.Current.RunFrames(1);
        _world.Lua.Close();
        Assert.True(_world.Start(), string.Join("\n", _world.Logs.Lines));
        _world.RunUntil(() => false, 10);

        Assert.Equal(0, first);
        Assert.Empty(_failures);
        Assert.Equal(3, _world.Lua.Loader!.Bundles.Count);
    }

    [Fact]
    public void Plain_bundles_load_straight_from_their_files_in_byte_mode()
    {
        // The static switch has to be set before the start, and it goes together with the
        // unscrambled bundle written next.
        AppConst.LuaByteMode = true;
        ScriptBundles.Write(_world.DataFolder, "aa11.vexa3d", scrambled: false, ("Main.lua.bytes", "function Main() MainRan = true end"));
        // Only the bundle is plain here; NameList scrambles its text in this mode too.
        ScriptBundles.NameList(_world.DataFolder, ("aa11.vexa3d", "lua.vexa3d"));

        Assert.True(_world.Start(), string.Join("\n", _world.Logs.Lines));
        Assert.Equal(true, _world.Global("MainRan"));
        Assert.Equal(new[] { 0f, 1f }, _progress);
    }

    [Fact]
    public void Of_two_bundles_with_one_logical_name_the_later_one_serves()
    {
        ScriptBundles.Write(_world.DataFolder, "a1.vexa3d", ("Main.lua.bytes", "function Main() Which = 'first' end"));
        ScriptBundles.Write(_world.DataFolder, "a2.vexa3d", ("Main.lua.bytes", "function Main() Which = 'second' end"));
        ScriptBundles.NameList(_world.DataFolder, ("a1.vexa3d", "lua.vexa3d"), ("a2.vexa3d", "lua.vexa3d"));
        // The platform promises no order for directory listings, so the expected winner is worked
        // out from the actual one: if the listing ends in a1.vexa3d, Which must be 'first',
        // otherwise 'second'.
        var order = Directory.GetFiles(Path.Combine(_world.DataFolder, "lua"), "*.vexa3d", SearchOption.AllDirectories);
        var last = Path.GetFileName(order[^1]) == "a1.vexa3d" ? "first" : "second";

        Assert.True(_world.Start());
        Assert.Equal(last, _world.Global("Which"));
    }

    [Fact]
    public void Capital_letters_in_a_file_name_are_looked_up_in_lower_case()
    {
        // The capitals are on disk and the list below has lower case, so the start succeeds only
        // if the name found on disk is lower-cased before it is looked up.
        ScriptBundles.Write(_world.DataFolder, "AB12.vexa3d", ("Main.lua.bytes", "function Main() MainRan = true end"));
        ScriptBundles.NameList(_world.DataFolder, ("ab12.vexa3d", "lua.vexa3d"));
        Assert.True(OperatingSystem.IsLinux());
        Assert.True(_world.Start(), string.Join("\n", _world.Logs.Lines));
    }

    /// <summary>
    /// A row holds a label for the assertion message, an action that prepares the data folder, and
    /// a fragment expected in the failure text. The rows go stage by stage: files, name list,
    /// bundle, entry script, Main itself.
    /// </summary>
    public static TheoryData<string, Action<string>, string> BrokenFolders => new()
    {
        { "empty lua folder", _ => { }, "no script bundles" },
        { "name list missing", d => ScriptBundles.Write(d, "aa11.vexa3d", ("Main.lua.bytes", "function Main() end")), "name list unreadable" },
        {
            "name list not json", d =>
            {
                ScriptBundles.Write(d, "aa11.vexa3d", ("Main.lua.bytes", "function Main() end"));
                ScriptBundles.RawNameList(d, "<html>");
            },
            "name list unreadable"
        },
        {
            "name list without items", d =>
            {
                ScriptBundles.Write(d, "aa11.vexa3d", ("Main.lua.bytes", "function Main() end"));
                // This is valid JSON without an "items" property, and it is reported just like
                // text that does not parse.
                ScriptBundles.RawNameList(d, "{\"list\":[]}");
            },
            "name list unreadable"
        },
        {
            "repeated md5", d =>
            {
                ScriptBundles.Write(d, "aa11.vexa3d", ("Main.lua.bytes", "function Main() end"));
                // One stored name under two logical names makes the whole list count as
                // unreadable, although its first entry would fit the bundle.
                ScriptBundles.NameList(d, ("aa11.vexa3d", "lua.vexa3d"), ("aa11.vexa3d", "lua_x.vexa3d"));
            },
            "name list unreadable"
        },
        {
            "last bundle not in the name list", d =>
            {
                ScriptBundles.Write(d, "aa11.vexa3d", ("Main.lua.bytes", "function Main() end"));
                // The list itself is readable but has no entry for the only file on disk, so the
                // failure comes from the lookup.
                ScriptBundles.NameList(d, ("other.vexa3d", "lua.vexa3d"));
            },
            "not in the name list"
        },
        {
            "bundle that fails to load", d =>
            {
                Directory.CreateDirectory(Path.Combine(d, "lua"));
                // Five bytes make no readable bundle, but the list below names the file, so the
                // lookup passes and the load itself fails.
                File.WriteAllBytes(Path.Combine(d, "lua", "aa11.vexa3d"), [1, 2, 3, 4, 5]);
                ScriptBundles.NameList(d, ("aa11.vexa3d", "lua.vexa3d"));
            },
            "failed to load"
        },
        {
            "no Main.lua", d =>
            {
                ScriptBundles.Write(d, "aa11.vexa3d", ("Other.lua.bytes", "x = 1"));
                ScriptBundles.NameList(d, ("aa11.vexa3d", "lua.vexa3d"));
            },
            "Main.lua"
        },
        {
            "no Main function", d =>
            {
                // Main.lua is found and runs here but defines no function, which fails one step
                // later than a missing Main.lua.
                ScriptBundles.Write(d, "aa11.vexa3d", ("Main.lua.bytes", "x = 1"));
                ScriptBundles.NameList(d, ("aa11.vexa3d", "lua.vexa3d"));
            },
            "Main not exists"
        },
        {
            "Main raises", d =>
            {
                ScriptBundles.Write(d, "aa11.vexa3d", ("Main.lua.bytes", "function Main() error('main broke') end"));
                ScriptBundles.NameList(d, ("aa11.vexa3d", "lua.vexa3d"));
            },
            "main broke"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenFolders))]
    public void A_start_that_cannot_complete_reports_why_instead_of_waiting(string name, Action<string> arrange, string reason)
    {
        arrange(_world.DataFolder);
        var completed = false;
        _world.Lua.InitStart(() => completed = true);
        // The wait is bounded, so a start that hangs fails here under the name of its case.
        Assert.True(_world.RunUntil(() => _failures.Count > 0, 100), name);

        Assert.False(completed);
        Assert.Contains(reason, _failures[0], StringComparison.Ordinal);
        Assert.Contains(_world.Logs.Lines, l => l.Level == Vexa.Engine.LogLevel.Error);
        // A failed start must leave no looper behind, in addition to never calling the completion
        // callback.
        Assert.Null(_world.Lua.Looper);
    }

    [Fact]
    public void A_bundle_missing_from_the_list_logs_its_name_and_the_others_still_complete()
    {
        ScriptBundles.Write(_world.DataFolder, "aa11.vexa3d", ("Main.lua.bytes", "function Main() MainRan = true end"));
        ScriptBundles.Write(_world.DataFolder, "zz99.vexa3d", ("X.lua.bytes", "x = 1"));
        ScriptBundles.NameList(_world.DataFolder, ("aa11.vexa3d", "lua.vexa3d"));
        var files = Directory.GetFiles(Path.Combine(_world.DataFolder, "lua"), "*.vexa3d");
        // The listing order decides the outcome. With aa11 before zz99 the unlisted bundle is
        // last, so the start must fail; the other way round it must complete. The error line is
        // expected in both cases.
        var strayIsLast = Path.GetFileName(files[^1]) == "zz99.vexa3d";

        var completed = false;
        _world.Lua.InitStart(() => completed = true);
        _world.RunUntil(() => completed || _failures.Count > 0);

        Assert.Contains(_world.Logs.Lines, l => l.Message == "Add lua bundle error : lua/zz99.vexa3d");
        Assert.Equal(!strayIsLast, completed);
        Assert.Equal(strayIsLast, _failures.Count > 0);
    }
}
