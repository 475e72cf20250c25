/*
 * Checks the static scan that reports panel parts using built-in engine resources, by building
 * small panels in code and comparing the returned count with the error log. The UIWorld opens no
 * panel here; it supplies the log that the scan writes to.
 */
using System.Numerics;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.Tests.UI;

public sealed class PanelRedundancyTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("UISprite", true)]
    [InlineData("Knob", true)]
    [InlineData("bag_bg", false)]
    public void Built_in_sprites_are_reported_with_their_path_even_when_hidden(string spriteName, bool reported)
    {
        var panel = UIBuild.CanvasRoot("Bag", 0);
        var hidden = UIBuild.Child(panel, "Hidden", Vector2.Zero, Vector2.One);
        // Icon sits under an inactive parent, so a scan limited to active objects would miss it
        // and return 0.
        hidden.SetActive(false);
        var image = UIBuild.Image(UIBuild.Child(hidden, "Icon", Vector2.Zero, Vector2.One), Color.White);
        image.Sprite = new Sprite(Texture2D.Checker(4, 2, new Color32(0, 0, 0), new Color32(255, 255, 255)), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)) { Name = spriteName };

        var found = PanelManager.CheckPanelRedundancy(panel);

        Assert.Equal(reported ? 1 : 0, found);
        Assert.Equal(reported, _world.Log.Has(LogLevel.Error, "Bag/Hidden/Icon uses the built-in resource " + spriteName + " in panel Bag"));
    }

    [Fact]
    public void Texts_on_the_default_sprite_material_are_reported()
    {
        var panel = UIBuild.CanvasRoot("Shop", 0);
        var label = UIBuild.Label(UIBuild.Child(panel, "Label", Vector2.Zero, Vector2.One), "x", 10);
        label.Material = new Material("Sprites-Default");

        Assert.Equal(1, PanelManager.CheckPanelRedundancy(panel));
        // One reported text writes two error lines, so the returned count and the number of log
        // lines must not be taken as equal.
        Assert.Equal(2, _world.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}
