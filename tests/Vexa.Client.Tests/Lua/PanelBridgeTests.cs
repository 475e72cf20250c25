/*
 * Exercises LuaBehaviour, which forwards a scene object's panel events to the Lua table named
 * after that object, together with its listener registrations, its static extension handlers and
 * the LuaComponent class seen from scripts. The constructor loads a small Lua prelude that gives
 * each test a panel factory and a shared event log. Tests build scene objects, call the bridge or
 * raise engine events, then compare that log, the recorded sound names or the world's log lines.
 * Start and other frame-driven callbacks arrive only after frames are run, so whether a test runs
 * a frame decides what it may expect.
 */
using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Lua;

namespace Vexa.Client.Tests.Lua;

public sealed class PanelBridgeTests : IDisposable
{
    private readonly ScriptWorld _world = new();
    /// <summary>
    /// Receives sound names through the replaced UISoundPlayer, so the tests check which sound was
    /// asked for without playing audio.
    /// </summary>
    private readonly List<string> _sounds = new();

    public PanelBridgeTests()
    {
        // The prelude must exist before the world starts, as it is the Main.lua that the start
        // runs. MakePanel publishes its table as a global under the panel's name, which is how a
        // bridge on an object of that name finds it. The ModelRTMgr and LuaUIHelper stubs write
        // "clean:" and "unbind" into the same log, so their place among the panel's own callbacks
        // can be checked as well.
        _world.Script("Main.lua", """
            Events = {}
            local function record(text) Events[#Events + 1] = text end
            function MakePanel(name)
              local p = {}
              p.Awake = function(obj) record(name .. ".Awake:" .. obj.Name) end
              p.Start = function() record(name .. ".Start") end
              p.OnInit = function(isNew) record(name .. ".OnInit:" .. tostring(isNew)) end
              p.OnClick = function(obj) record(name .. ".OnClick" .. (obj and (":" .. obj.Name) or "")) end
              p.OnClose = function() record(name .. ".OnClose") end
              p.OnDestroy = function(obj) record(name .. ".OnDestroy:" .. obj.Name) end
              _G[name] = p
            end
            ModelRTMgr = { CleanModelRTByPanelName = function(n) record("clean:" .. n) end }
            LuaUIHelper = { unbind = function(t) record("unbind") end }
            function Main() end
            """);
        // UISoundPlayer is static, so it is set again for every test to point at this instance's
        // list; otherwise sounds would land in the list of an earlier test.
        LuaBehaviour.UISoundPlayer = (_, name) => _sounds.Add(name);
        AppFacade.Instance.AddManager<SoundManager>();
        // A failed start would make every later script call fail for an unrelated reason, so it
        // stops here and prints the collected log lines as the message.
        Assert.True(_world.Start(), string.Join("\n", _world.Logs.Lines));
    }

    public void Dispose()
    {
        // The preloading flag is static and outlives the world. One test sets it, and leaving it
        // true would silence the close sound in later tests.
        Vexa.Client.World.PreLoadingScene.inPreloading = false;
        _world.Dispose();
    }

    /// <summary>
    /// Reads the Lua global afresh on each access, so it reflects the calls made up to that moment.
    /// The order of the array is the order in which callbacks ran.
    /// </summary>
    private object?[] Events => ((LuaTable)_world.Global("Events")!).ToArray();

    /// <summary>
    /// OnInit(true) is called before the first frame, which is why it precedes Start in the
    /// expected list. The two click calls differ in their argument: OnClick() passes no object and
    /// gives "BagPanel.OnClick", while OnClickEvent(panel) gives "BagPanel.OnClick:BagPanel".
    /// Closing is followed by the render texture cleanup, and destroying unbinds before the table's
    /// OnDestroy runs.
    /// </summary>
    [Fact]
    public void A_new_panel_sees_its_life_events_in_order()
    {
        Script("MakePanel('BagPanel')");
        var panel = new SceneObject("BagPanel");
        var bridge = panel.AddComponent<LuaBehaviour>();
        bridge.OnInit(true);
        EngineHost.Current.RunFrames(1);
        bridge.OnClick();
        bridge.OnClickEvent(panel);
        bridge.OnInit(false);
        bridge.OnClose();
        EngineObject.DestroyImmediate(panel);

        Assert.Equal(
            new object[]
            {
                "BagPanel.Awake:BagPanel", "BagPanel.OnInit:true", "BagPanel.Start", "BagPanel.OnClick",
                "BagPanel.OnClick:BagPanel", "BagPanel.OnInit:false", "BagPanel.OnClose", "clean:BagPanel",
                "unbind", "BagPanel.OnDestroy:BagPanel",
            },
            Events);
        // Each OnInit call asks for the open sound, whether its argument is true or false, so two
        // calls and one close give open, open, close.
        Assert.Equal(new[] { "panel-open", "panel-open", "panel-close" }, _sounds);
    }

    /// <summary>
    /// Two cases are silent because of the object's name and one because of its tag. BagPanel with
    /// the default tag does play sounds in the life event test, so here the tag alone makes the
    /// difference.
    /// </summary>
    [Theory]
    [InlineData("LoginPanel", "Untagged")]
    [InlineData("NetConnecting", "Untagged")]
    [InlineData("BagPanel", LuaBehaviour.MainUITag)]
    public void Some_panels_never_play_the_open_or_close_sound(string name, string tag)
    {
        Script($"MakePanel('{name}')");
        var panel = new SceneObject(name) { Tag = tag };
        var bridge = panel.AddComponent<LuaBehaviour>();
        bridge.OnInit(true);
        bridge.OnClose();

        Assert.Empty(_sounds);
        // Silence must not mean the close was skipped, so the script callback is checked as well.
        Assert.Contains($"{name}.OnClose", Events);
    }

    [Fact]
    public void Closing_during_a_stage_preload_plays_no_close_sound_but_still_closes()
    {
        // Must be set before OnClose, which consults the flag to decide about the sound.
        Vexa.Client.World.PreLoadingScene.inPreloading = true;
        Script("MakePanel('BagPanel')");
        var bridge = new SceneObject("BagPanel").AddComponent<LuaBehaviour>();
        bridge.OnClose();

        Assert.Empty(_sounds);
        // Neither Start nor OnInit appears: no frame is run and OnInit is not called. The script
        // close and the texture cleanup still happen during preloading.
        Assert.Equal(new object[] { "BagPanel.Awake:BagPanel", "BagPanel.OnClose", "clean:BagPanel" }, Events);
    }

    /// <summary>
    /// No MakePanel call is made, so no global table matches the object's name. Init, close and a
    /// frame must then log nothing at warning level or above, while destruction logs an error that
    /// names the panel.
    /// </summary>
    [Fact]
    public void A_panel_without_a_table_is_skipped_silently_until_it_is_destroyed()
    {
        var panel = new SceneObject("NoSuchPanel");
        var bridge = panel.AddComponent<LuaBehaviour>();
        bridge.OnInit(true);
        bridge.OnClose();
        EngineHost.Current.RunFrames(1);
        // This check has to come before the destruction, because that step adds the expected error
        // to the same log.
        Assert.DoesNotContain(_world.Logs.Lines, l => l.Level >= LogLevel.Warning);

        EngineObject.DestroyImmediate(panel);
        Assert.Contains(_world.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("NoSuchPanel", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_panels_while_the_application_quits_calls_no_script()
    {
        Script("MakePanel('BagPanel')");
        var panel = new SceneObject("BagPanel");
        panel.AddComponent<LuaBehaviour>();
        // Set after AddComponent, so Awake is still recorded, and before the destruction, so
        // neither "unbind" nor OnDestroy reaches the script.
        LuaBehaviour.isQuit = true;
        EngineObject.DestroyImmediate(panel);

        Assert.Equal(new object[] { "BagPanel.Awake:BagPanel" }, Events);
    }

    /// <summary>
    /// Adds the first handler twice around the second, then raises three events. "onclick" reaches
    /// both, each once and in the order of first registration; "ondown" reaches only the second
    /// after the removal; "onup" reaches nobody after the clear.
    /// </summary>
    [Fact]
    public void Extension_handlers_run_in_order_once_each_and_can_be_removed()
    {
        var seen = new List<string>();
        LuaBehaviour.UiExtendEventDeal first = (go, e) => seen.Add("1:" + go.Name + ":" + e);
        LuaBehaviour.UiExtendEventDeal second = (go, e) => seen.Add("2:" + e);
        LuaBehaviour.AddExtendEvent(first);
        LuaBehaviour.AddExtendEvent(second);
        // A repeated add is ignored rather than moved to the end or counted, so one removal is
        // enough later.
        LuaBehaviour.AddExtendEvent(first);
        var button = new SceneObject("OkButton");

        LuaBehaviour.ExtendEventDeal(button, "onclick");
        LuaBehaviour.RemoveExtendEvent(first);
        LuaBehaviour.ExtendEventDeal(button, "ondown");
        LuaBehaviour.ClearExtendEvent();
        LuaBehaviour.ExtendEventDeal(button, "onup");

        Assert.Equal(new[] { "1:OkButton:onclick", "2:onclick", "2:ondown" }, seen);
    }

    /// <summary>
    /// The pass must notice handlers appended while it is running. Code that iterates over a copy
    /// made at the start would miss the late handler and break this test.
    /// </summary>
    [Fact]
    public void A_handler_added_during_the_pass_runs_in_the_same_pass()
    {
        var seen = new List<string>();
        LuaBehaviour.UiExtendEventDeal late = (_, e) => seen.Add("late:" + e);
        LuaBehaviour.AddExtendEvent((_, e) =>
        {
            seen.Add("first:" + e);
            // The late handler is a single stored delegate, so adding it is recognised as a
            // duplicate if the first handler runs again.
            LuaBehaviour.AddExtendEvent(late);
        });

        LuaBehaviour.ExtendEventDeal(new SceneObject("x"), "onclick");
        Assert.Equal(new[] { "first:onclick", "late:onclick" }, seen);
    }

    [Fact]
    public void Script_functions_stand_in_for_extension_handlers()
    {
        // The script passes a plain Lua function where a UiExtendEventDeal is expected, so this
        // depends on the conversion from function to delegate. The object arrives with its Name
        // readable from Lua.
        Script("""
            Seen = {}
            Vexa.LuaBehaviour.AddExtendEvent(function(go, e) Seen[#Seen + 1] = go.Name .. ":" .. e end)
            """);
        LuaBehaviour.ExtendEventDeal(new SceneObject("Toggle1"), "onToggleclick");
        Assert.Equal("Toggle1:onToggleclick", _world.Global("Seen[1]"));
    }

    /// <summary>
    /// LuaComponent.Add attaches a table whose metatable is the class table Item, and Get finds it
    /// again by that class. The instance field id = 7 shows that the callbacks and the lookup use
    /// the attached table itself and not just its class.
    /// </summary>
    [Fact]
    public void Lua_components_forward_to_their_table_and_are_found_by_class()
    {
        Script("""
            Calls = {}
            Item = {}
            Item.__index = Item
            function Item.OnCreate(self, go) Calls[#Calls + 1] = "OnCreate:" .. go.Name end
            function Item.OnEnable(self, go) Calls[#Calls + 1] = "OnEnable" end
            function Item.Start(self, go) Calls[#Calls + 1] = "Start:" .. go.Name end
            function Item.OnDestroy(self) Calls[#Calls + 1] = "OnDestroy:" .. tostring(self.id) end
            Other = {}
            Target = SceneObject.New("Slot")
            Attached = LuaComponent.Add(Target, setmetatable({ id = 7 }, Item))
            """);
        // Lets the component's Start run before the object is toggled, which fixes the place of
        // "Start:Slot" in the expected calls.
        EngineHost.Current.RunFrames(1);
        var found = _world.Global("LuaComponent.Get(Target, Item).id");
        var notFound = _world.Global("LuaComponent.Get(Target, Other)");
        // Only this reactivation gives an OnEnable entry. The activation that comes with attaching
        // the component is not forwarded, hence one entry, placed after Start.
        _world.Lua.mainLua!.DoString("Target:SetActive(false); Target:SetActive(true)");
        EngineObject.DestroyImmediate(SceneObject.Find("Slot"));

        // Lua numbers reach C# as doubles, so the expected id is 7.0 and an integer 7 would not
        // compare equal.
        Assert.Equal(7.0, found);
        Assert.Null(notFound);
        Assert.Equal(new object[] { "OnCreate:Slot", "Start:Slot", "OnEnable", "OnDestroy:7" }, ((LuaTable)_world.Global("Calls")!).ToArray());
    }

    /// <summary>
    /// Registering a slider function drops the one before it, unlike AddClick, where registrations
    /// add up. One change to 0.5 therefore records only "second:0.5".
    /// </summary>
    [Fact]
    public void A_slider_registration_replaces_the_listeners_and_passes_the_value()
    {
        Script("MakePanel('BagPanel')");
        var bridge = new SceneObject("BagPanel").AddComponent<LuaBehaviour>();
        var slider = new SceneObject("Volume").AddComponent<Vexa.Engine.UI.Slider>();
        var first = (LuaFunction)_world.Lua.mainLua!.DoString("return function(v) Events[#Events + 1] = 'first:' .. v end")[0]!;
        var second = (LuaFunction)_world.Lua.mainLua!.DoString("return function(v) Events[#Events + 1] = 'second:' .. v end")[0]!;
        bridge.AddSliderValueChange(slider.SceneObject, first);
        bridge.AddSliderValueChange(slider.SceneObject, second);

        slider.OnValueChanged.Invoke(0.5f);

        Assert.Equal(new object[] { "BagPanel.Awake:BagPanel", "second:0.5" }, Events);
    }

    /// <summary>
    /// Covers both unusable inputs, a disposed function and null. Each is turned down with the same
    /// warning, so two calls leave zero listeners and two log lines.
    /// </summary>
    [Fact]
    public void A_disposed_function_registers_nothing_and_warns()
    {
        var bridge = new SceneObject("BagPanel").AddComponent<LuaBehaviour>();
        var slider = new SceneObject("Volume").AddComponent<Vexa.Engine.UI.Slider>();
        var fn = (LuaFunction)_world.Lua.mainLua!.DoString("return function(v) end")[0]!;
        fn.Dispose();
        bridge.AddSliderValueChange(slider.SceneObject, fn);
        bridge.AddSliderValueChange(slider.SceneObject, null);

        Assert.Equal(0, slider.OnValueChanged.ListenerCount);
        Assert.Equal(2, _world.Logs.Lines.Count(l => l.Message == "lua behaviour func is disposed: BagPanel"));
    }

    /// <summary>
    /// Builds a Lua function that logs its tag and the name of its first argument, or the argument
    /// itself if it has no Name. A missing argument is logged as "nil", and the second argument is
    /// ignored.
    /// </summary>
    private LuaFunction Recorder(string tag) =>
        (LuaFunction)_world.Lua.mainLua!.DoString($"return function(a, b) Events[#Events + 1] = '{tag}:' .. tostring(a and (a.Name or a) or nil) end")[0]!;

    /// <summary>
    /// Each AddClick adds its own listener, and each listener raises the extension event before
    /// calling its function. One pointer click with two registrations therefore gives two "ext"
    /// entries, one ahead of each function.
    /// </summary>
    [Fact]
    public void Two_click_registrations_both_run_each_after_the_extension_handlers()
    {
        var bridge = new SceneObject("BagPanel").AddComponent<LuaBehaviour>();
        var ok = new SceneObject("Ok");
        LuaBehaviour.AddExtendEvent((go, e) => _world.Lua.mainLua!.DoString($"Events[#Events + 1] = 'ext:{go.Name}:{e}'"));
        bridge.AddClick(ok, Recorder("first"));
        bridge.AddClick(ok, Recorder("second"));

        ok.GetComponent<Vexa.Client.UI.ClickEventListener>()!.OnPointerClick(new Vexa.Engine.UI.PointerEventData());

        Assert.Equal(new object[] { "ext:Ok:onclick", "first:Ok", "ext:Ok:onclick", "second:Ok" }, Events);
    }

    /// <summary>
    /// Drag registrations hold a single function per object, so the later one wins and a single
    /// drag gives one entry.
    /// </summary>
    [Fact]
    public void A_second_drag_registration_replaces_the_first()
    {
        var bridge = new SceneObject("BagPanel").AddComponent<LuaBehaviour>();
        var item = new SceneObject("Item");
        bridge.AddOnDrag(item, Recorder("first"));
        bridge.AddOnDrag(item, Recorder("second"));

        item.GetComponent<Vexa.Client.UI.EventTriggerListener>()!.OnDrag(new Vexa.Engine.UI.PointerEventData());

        Assert.Equal(new object[] { "second:Item" }, Events);
    }

    [Fact]
    public void A_toggle_switched_off_calls_its_function_but_raises_no_extension_event()
    {
        var seen = new List<string>();
        LuaBehaviour.AddExtendEvent((_, e) => seen.Add(e));
        var bridge = new SceneObject("BagPanel").AddComponent<LuaBehaviour>();
        var toggle = new SceneObject("Sound").AddComponent<Vexa.Engine.UI.Toggle>();
        bridge.AddToggleChange(toggle.SceneObject, Recorder("toggle"));

        // Switching on raises the extension event and calls the function; switching off calls the
        // function only. That leaves one entry in seen and two in Events.
        toggle.IsOn = true;
        toggle.IsOn = false;

        Assert.Equal(new[] { "onToggleclick" }, seen);
        Assert.Equal(new object[] { "toggle:Sound", "toggle:Sound" }, Events);
    }

    /// <summary>
    /// Both functions take two parameters to show the difference: the change passes the field and
    /// its text, while the submit leaves the second parameter nil, so "ab" is logged as "nil"
    /// there.
    /// </summary>
    [Fact]
    public void Input_field_submit_passes_only_the_field_and_change_passes_the_text()
    {
        var bridge = new SceneObject("BagPanel").AddComponent<LuaBehaviour>();
        var field = new SceneObject("Name").AddComponent<Vexa.Engine.UI.InputField>();
        var changed = (LuaFunction)_world.Lua.mainLua!.DoString("return function(f, t) Events[#Events + 1] = 'changed:' .. f.SceneObject.Name .. ':' .. tostring(t) end")[0]!;
        var submitted = (LuaFunction)_world.Lua.mainLua!.DoString("return function(f, t) Events[#Events + 1] = 'submit:' .. f.SceneObject.Name .. ':' .. tostring(t) end")[0]!;
        bridge.AddInputFieldChanged(field.SceneObject, changed);
        bridge.AddInputFieldSubmit(field.SceneObject, submitted);

        field.OnValueChanged.Invoke("ab");
        field.OnEndEdit.Invoke("ab");

        Assert.Equal(new object[] { "changed:Name:ab", "submit:Name:nil" }, Events);
    }

    /// <summary>
    /// Runs Lua in the live main state. It relies on the start in the constructor having created
    /// mainLua.
    /// </summary>
    private void Script(string code) => _world.Lua.mainLua!.DoString(code);
}
