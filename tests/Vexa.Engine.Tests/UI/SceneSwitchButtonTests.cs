/*
 * Checks that loading a scene from inside a button's click does not destroy the button while its
 * listeners are still running. A scene held in memory is registered as a source, and a simulated
 * press and release runs two listeners that record what is alive. The test then looks at the state
 * twice: straight after the click, and again after one frame, when the switch must be complete.
 */
using System.Numerics;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

/// <summary>A button of the old scene that switches scenes: its click finishes on live objects; the switch follows.</summary>
public sealed class SceneSwitchButtonTests
{
    [Fact]
    public void A_switch_from_a_button_of_the_old_scene_waits_until_the_click_has_returned()
    {
        using var ui = new UiFixture();
        var scenes = new MemorySceneSource();
        scenes.Add("Next", """{ "objects": [ { "name": "inNext" } ] }""");
        SceneManager.Sources.Insert(0, scenes);
        var canvas = UiFixture.Canvas("OldCanvas");
        var rect = UiFixture.Rect(canvas, "Go", Vector2.Zero, new Vector2(100, 100));
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        var oldScene = SceneManager.ActiveScene;
        var seen = new List<string>();
        Scene? asked = null;
        // The load is requested in the first listener so that the second one runs with the switch
        // already pending. Both write to the same list, which proves the order as well as the
        // objects' survival.
        button.OnClick.AddListener(() =>
        {
            asked = SceneManager.LoadScene("Next");
            seen.Add($"after load: button alive {button.IsAlive()}, canvas alive {canvas.IsAlive()}, active {SceneManager.ActiveScene.Name}");
        });
        button.OnClick.AddListener(() => seen.Add($"next listener: button alive {button.IsAlive()}"));
        ui.EventSystem();
        ui.MoveTo(640, 360);

        ui.Press(640, 360);
        ui.Release(640, 360);

        Assert.Equal(new[] { $"after load: button alive True, canvas alive True, active {oldScene.Name}", "next listener: button alive True" }, seen);
        Assert.NotNull(asked);
        // LoadScene hands back the scene object before its content is loaded, so the caller holds
        // a scene whose IsLoaded is still false.
        Assert.False(asked!.IsLoaded);
        Assert.True(button.IsAlive());

        // One frame is enough to carry out the pending switch: the old objects die, and the scene
        // returned earlier becomes the active one.
        ui.Engine.Host.RunFrames(1);

        Assert.False(button.IsAlive());
        Assert.False(canvas.IsAlive());
        Assert.True(asked.IsLoaded);
        Assert.Same(asked, SceneManager.ActiveScene);
        Assert.NotNull(SceneObject.Find("inNext"));
        Assert.False(oldScene.IsLoaded);
    }
}
