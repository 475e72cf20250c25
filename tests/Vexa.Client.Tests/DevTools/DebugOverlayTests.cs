/*
 * Drives the DebugManager overlay and the DebugConsole window frame by frame, with a null render
 * backend and input values set by hand. Click turns a GUI point into a pointer position and steps
 * frames around a press and a release, and Drawn reads back the texts in the GUI draw list. The
 * tests then compare those texts with the manager's flags, the open message boxes, the log and the
 * recorded script calls. Input source, developer setting, open boxes and the console's open flag
 * are static, so the constructor sets the first two before a manager exists and Dispose puts the
 * developer setting back.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.DevTools;
using Vexa.Client.Tests.UI;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Gui;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.DevTools;

/// <summary>The overlay and the console window driven through the GUI with hand-set input.</summary>
public sealed class DebugOverlayTests : IDisposable
{
    private readonly UIWorld _world = new();
    private readonly NullInput _input = new();
    /// <summary>
    /// Read before the constructor body overwrites the static setting, because field initializers
    /// run first; Dispose needs this earlier value.
    /// </summary>
    private readonly int _developer = User_Config.developer;

    public DebugOverlayTests()
    {
        RenderSystem.Current.Backend = new NullRenderBackend();
        Input.Source = _input;
        User_Config.developer = 1;
    }

    public void Dispose()
    {
        User_Config.developer = _developer;
        _world.Dispose();
    }

    private static DebugManager MakeManager() => new SceneObject("DevTools").AddComponent<DebugManager>();

    private static IEnumerable<string> Drawn => Gui.Context.DrawList.Texts();

    // Clicks at a GUI point (top-left origin) over two frames.
    private void Click(float x, float y)
    {
        // The pointer's y runs up from the bottom of a 720-high screen, so GUI y 700 becomes
        // pointer y 20.
        _input.PointerPosition = new Vector2(x, 720f - y);
        _world.Frames();
        _input.SetButton(0, true);
        _world.Frames();
        _input.SetButton(0, false);
        _world.Frames();
    }

    [Fact]
    public void Developer_mode_shows_its_box_once_until_it_is_left()
    {
        var manager = MakeManager();
        manager.SetDevelopMode();
        manager.SetDevelopMode();
        Assert.True(manager.developMode);
        // The second SetDevelopMode call must add nothing while the mode is on; a repeated box
        // would make Single fail.
        Assert.Single(MessageBox.Open, b => b.Message!.Value == DebugManager.DevelopModeText);
        Assert.True(DebugConsole.IsOpen);

        manager.ExitDevelopMode();
        Assert.False(manager.developMode);
        Assert.True(DebugConsole.IsOpen);
        manager.SetDevelopMode();
        // The first box was never answered, so it is still open and entering the mode again makes
        // two.
        Assert.Equal(2, MessageBox.Open.Count(b => b.Message!.Value == DebugManager.DevelopModeText));
    }

    [Fact]
    public void Developer_mode_is_refused_without_the_developer_setting()
    {
        User_Config.developer = 0;
        var manager = MakeManager();

        manager.SetDevelopMode();

        Assert.False(manager.developMode);
        Assert.Empty(MessageBox.Open);
        Assert.True(_world.Log.Has(LogLevel.Warning, "Developer mode refused"));
    }

    [Fact]
    public void Gm_command_first_brings_back_an_inactive_ui_camera_then_opens_the_gm_panel()
    {
        var manager = MakeManager();
        manager.SetDevelopMode();
        MessageBox.Open[0].Press(DialogResult.OK);
        // Entering developer mode opened both a box and the console; both are put away so that the
        // overlay's own button is what the clicks meet.
        DebugConsole.IsOpen = false;
        var camera = _world.Panels.uiCamera;
        camera.SceneObject.SetActive(false);
        _world.Frames();
        Assert.Contains("GM Command", Drawn);

        // The same point is clicked twice: the first click just reactivates the camera, which the
        // empty script record proves, and the second calls the panel's show.
        Click(60f, 700f);
        Assert.True(camera.SceneObject.ActiveSelf);
        Assert.Empty(_world.Scripts.Named("TestUiPanel.show"));

        Click(60f, 700f);
        Assert.Single(_world.Scripts.Named("TestUiPanel.show"));
    }

    [Fact]
    public void The_overlay_toggles_models_and_hp_bars_and_remembers_the_last_toggle()
    {
        var shown = new List<bool>();
        DebugManager.EntityVisibility = shown.Add;
        var canvasObject = UIBuild.CanvasRoot("HpBars", 5);
        _world.Panels.staticCanvas = canvasObject.GetComponent<Vexa.Engine.UI.Canvas>();
        var manager = MakeManager();
        manager.ShowHideDebugInfo(true);
        _world.Frames();
        Assert.Contains("모형 숨기기", Drawn);
        Assert.Contains("HP 게이지 숨기기", Drawn);

        // The two buttons share the row at y 105, at x 530 for the models and x 730 for the HP
        // bars.
        Click(640f - 110f, 105f);
        Click(640f + 90f, 105f);
        // One more frame rebuilds the draw list after the toggles, so the labels read below show
        // the new state.
        _world.Frames();

        // A single false means the model button reported once and the HP bar click did not reach
        // this callback.
        Assert.Equal([false], shown);
        Assert.False(manager.showModel);
        Assert.False(canvasObject.ActiveSelf);
        Assert.Contains("모형 보여주기", Drawn);
        Assert.Contains("HP 게이지 보여주기", Drawn);

        // Without a network manager there is no rate line and no close button.
        Assert.DoesNotContain("Debug정보 닫기", Drawn);
    }

    [Fact]
    public void The_console_window_draws_its_title_and_takes_a_line_typed_into_its_entry_field()
    {
        var console = DebugConsole.Instance!;
        DebugConsole.IsOpen = true;
        _world.Frames();
        Assert.Contains(Drawn, t => t.StartsWith("Debug Console v3.0\tfps: ", StringComparison.Ordinal));

        var window = console.WindowRect;
        // inputRect is relative to the window, so both origins are added; 20 more lands inside the
        // field instead of on its edge.
        Click(window.X + console.inputRect.X + 20f, window.Y + console.inputRect.Y + 20f);
        Assert.Equal(DebugConsole.ENTRYFIELD, Gui.GetNameOfFocusedControl());
        _input.TextInput = "/?";
        _world.Frames();
        // The text is emptied before Return goes down, so that the next frame does not type it a
        // second time.
        _input.TextInput = string.Empty;
        _input.SetKey(KeyCode.Return, true);
        _world.Frames();
        _input.SetKey(KeyCode.Return, false);
        _world.Frames();

        Assert.Equal(string.Empty, console.InputString);
        Assert.Contains(console.Messages, m => m.type == DebugConsole.MessageType.INPUT && m.text == "/?");
        Assert.StartsWith("可用命令列表", console.Messages[^1].text, StringComparison.Ordinal);

        // Up brings the entered line back into the field.
        _input.SetKey(KeyCode.UpArrow, true);
        _world.Frames();
        _input.SetKey(KeyCode.UpArrow, false);
        _world.Frames();
        Assert.Equal("/?", console.InputString);
    }
}
