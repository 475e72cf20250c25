/*
 * Runs the sample interface scripts from start to finish on a real script host, with panels built
 * from the sample's JSON templates. The constructor points the interface services at the sample
 * folder, loads the language texts and registers the scripts, and Main.lua then starts the sample.
 * The single test advances frames until each stage is reached and compares the panel manager, the
 * message box, the notices and the script's own globals. Services and language texts are static,
 * so Dispose has to put them back.
 */
using Vexa.Client.Data;
using Vexa.Client.Tests.Boot;
using Vexa.Client.Tests.Lua;
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.UI;

/// <summary>The sample interface scripts on the real script host, with the sample panel templates.</summary>
public sealed class UISampleScriptTests : IDisposable
{
    private readonly ScriptWorld _world = new();

    public UISampleScriptTests()
    {
        UIBindings.Install();
        LanguageTips.Clear();
        LanguageTips.Initialize(File.ReadAllText(Path.Combine(BootWorld.SampleContent(), "text", "Language", "ZH_CN", "language.txt")));
        var ui = Path.Combine(BootWorld.SampleContent(), "ui");
        // A path without a JSON file gives null instead of throwing. Built-in templates go through
        // the same loader, so they come from the sample folder too.
        UIServices.LoadPrefab = path =>
        {
            var file = Path.Combine(ui, path + ".json");
            return File.Exists(file) ? TemplateStore.Park(ObjectTemplate.FromJson(Path.GetFileName(path), File.ReadAllText(file))) : null;
        };
        UIServices.LoadBuiltin = UIServices.LoadPrefab;
        // The names registered here must match the require calls in Main.lua, so each script is
        // stored under "ui/" with its file name.
        foreach (var file in Directory.GetFiles(Path.Combine(BootWorld.SampleContent(), "lua", "ui")))
        {
            _world.Script("ui/" + Path.GetFileName(file), File.ReadAllText(file));
        }

        _world.Script("Main.lua", """
            require "ui/UISample"
            require "ui/LoginPanel"
            require "ui/ServerPanel"
            function Main() UISample.Start() end
            """);
    }

    public void Dispose()
    {
        UIServices.ResetDefaults();
        LanguageTips.Clear();
        _world.Dispose();
    }

    /// <summary>
    /// Script numbers arrive as doubles, hence the cast here and the one on DialogResult.Yes in the
    /// test.
    /// </summary>
    private double Step => (double)_world.Global("UISample.step")!;

    [Fact]
    public void The_sample_stacks_two_panels_answers_a_box_shows_notices_and_closes_in_order()
    {
        Assert.True(_world.Start(), string.Join("\n", _world.Logs.Lines));
        var panels = PanelManager.GetSingleton();

        Assert.True(_world.RunUntil(() => panels.IsPanelVisible("ServerPanel") && !panels.isLoading, 120));
        Assert.Equal(30, panels.FindPanelData("LoginPanel")!.order);
        Assert.Equal(40, panels.FindPanelData("ServerPanel")!.order);
        Assert.Equal("MaskPanel_ServerPanel", panels.maskPanel!.SceneObject.Name);
        // The mask sits one below the panel it belongs to: 39 under ServerPanel's 40, and 29 under
        // LoginPanel's 30 once the upper panel has closed.
        Assert.Equal(39, panels.maskPanel.SortingOrder);
        Assert.Equal("Awake,OnInit:new,Start", _world.Global("table.concat(LoginPanel.events, ',')"));

        Assert.True(_world.RunUntil(() => MessageBox.Open.Count > 0, 200));
        // Before the answer the two notices are counted over both lists; after it popupList alone
        // must hold two.
        Assert.Equal(2, NotifyText.popupList.Count + NotifyText.popup2List.Count);
        MessageBox.Open[0].RightButton!.OnClick.Invoke();
        Assert.Equal((double)DialogResult.Yes, _world.Global("UISample.answer"));
        Assert.Equal(2, NotifyText.popupList.Count);

        Assert.True(_world.RunUntil(() => !panels.IsPanelVisible("ServerPanel"), 200));
        Assert.True(panels.IsPanelVisible("LoginPanel"));
        Assert.Equal("MaskPanel_LoginPanel", panels.maskPanel.SceneObject.Name);
        Assert.Equal(29, panels.maskPanel.SortingOrder);

        Assert.True(_world.RunUntil(() => Step > 5, 200));
        Assert.False(panels.IsPanelVisible("LoginPanel"));
        // With no panel left to cover, the mask object still exists but is switched off.
        Assert.False(panels.maskPanel.Enabled);
        Assert.Contains("OnClose", (string)_world.Global("table.concat(LoginPanel.events, ',')")!, StringComparison.Ordinal);
        Assert.DoesNotContain(_world.Logs.Lines, l => l.Level == LogLevel.Error);
    }
}
