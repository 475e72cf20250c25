/*
 * Checks the loading bar from creation through Show, progress and message updates to Hide, both
 * directly and through ProgressBarManager. The constructor registers a bar template for two
 * channels and a particle, and the channel in the static User_Config decides which template Show
 * loads. A bar has no object until Show succeeds, so the tests call Show before they read its
 * texts.
 */
using System.Numerics;
using Vexa.Client.Core;
using Vexa.Client.UI;
using Vexa.Engine;
using Vexa.Engine.Rendering;

namespace Vexa.Client.Tests.UI;

public sealed class ProgressBarTests : IDisposable
{
    private readonly UIWorld _world = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the channel as it was
    /// before the test changed it. Dispose puts it back, because the setting is static and would
    /// leak into other tests.
    /// </summary>
    private readonly string _channel = User_Config.channel;

    public ProgressBarTests()
    {
        foreach (var channel in new[] { "telvaro", ProgressBar.PelloryChannel })
        {
            _world.AddTemplate(ProgressBar.TemplatePath(channel), BarTemplate());
        }

        var particle = new SceneObject("Ui_loading", typeof(Vexa.Engine.UI.RectTransform));
        _world.AddTemplate(ProgressBar.ParticleResource, particle);
        User_Config.channel = "telvaro";
    }

    public void Dispose()
    {
        User_Config.channel = _channel;
        _world.Dispose();
    }

    private static SceneObject BarTemplate()
    {
        var root = UIBuild.CanvasRoot("ProgressBar", 1100);
        var fg = UIBuild.Child(root, "foreground", Vector2.Zero, new Vector2(600f, 20f));
        UIBuild.Image(fg, Color.White);
        // This text and the "?" below differ from what a fresh bar shows, so a test can tell that
        // Show has overwritten them.
        UIBuild.Label(UIBuild.Child(fg, "Text", Vector2.Zero, new Vector2(600f, 30f)), "template text", 20);
        UIBuild.Label(UIBuild.Child(fg, "percent", Vector2.Zero, new Vector2(80f, 30f)), "?", 20);
        return root;
    }

    /// <summary>
    /// A lower value is held back while it is above zero: 0.3 after 0.5 keeps 50%. Zero or a
    /// negative value goes through and starts afresh, so 0.2 after 0 shows 20%. The text is cut,
    /// not rounded (0.999 gives 99%), and not limited to 0 to 100.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f, 0.3f }, new[] { "50%", "50%" })]
    [InlineData(new[] { 0.5f, 1f }, new[] { "50%", "100%" })]
    [InlineData(new[] { 0.6f, 0f, 0.2f }, new[] { "60%", "0%", "20%" })]
    [InlineData(new[] { 0.999f }, new[] { "99%" })]
    [InlineData(new[] { 1.5f, -1f }, new[] { "150%", "-100%" })]
    public void The_percentage_never_goes_back_within_a_load(float[] values, string[] shown)
    {
        var bar = ProgressBar.CreateProgressObject();
        bar.Show(true);

        for (var i = 0; i < values.Length; i++)
        {
            bar.UpdateProgress(values[i]);
            Assert.Equal(shown[i], bar.progressText!.Value);
        }
    }

    [Fact]
    public void Calls_before_the_first_show_are_ignored()
    {
        var bar = ProgressBar.CreateProgressObject();

        bar.UpdateProgress(0.5f);
        bar.SetMessage("early", false);
        bar.Reset(0.2f);
        bar.Hide();
        // The earlier calls are not stored for later: the bar opens at 0% with no message, not at
        // 20% or 50%.
        bar.Show(true);

        Assert.Equal("0%", bar.progressText!.Value);
        Assert.Equal(string.Empty, bar.message!.Value);
        Assert.DoesNotContain(_world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(true, true, "new")]
    [InlineData(true, false, "new")]
    [InlineData(false, false, "new")]
    [InlineData(false, true, "")]
    public void A_message_with_ignore_is_dropped_while_the_percentage_is_hidden(bool showPercent, bool ignore, string shown)
    {
        var bar = ProgressBar.CreateProgressObject();
        bar.Show(showPercent);

        // The message is lost when ignore is true and the percentage is hidden; the other three
        // combinations show it.
        bar.SetMessage("new", ignore);

        Assert.Equal(shown, bar.message!.Value);
    }

    [Theory]
    [InlineData("telvaro", true)]
    [InlineData(ProgressBar.PelloryChannel, false)]
    public void Only_the_default_layout_has_the_particle_and_hiding_the_percentage_hides_its_parts(string channel, bool particle)
    {
        User_Config.channel = channel;
        var bar = ProgressBar.CreateProgressObject();

        bar.Show(false);

        Assert.Equal(particle, bar.particleGo is not null);
        Assert.False(bar.progressText!.SceneObject.ActiveSelf);
        // Hiding the percentage switches off the text's object but just the image component, while
        // the message stays visible.
        Assert.False(bar.proImg!.Enabled);
        Assert.True(bar.message!.SceneObject.ActiveSelf);
        if (particle)
        {
            Assert.False(bar.particleGo!.ActiveSelf);
        }
    }

    [Fact]
    public void Show_with_keep_old_returns_the_bar_without_making_its_object_again()
    {
        var bar = ProgressBar.CreateProgressObject();
        ProgressBarManager.AddProgressBar(bar);
        // The first argument is keep-old. With no object yet, false creates one; true then returns
        // the same bar with its object untouched, and a later false destroys that object and makes
        // another.
        ProgressBarManager.Show(false, true);
        var shown = bar.progressGo;

        Assert.Same(bar, ProgressBarManager.Show(true, true));
        Assert.Same(shown, bar.progressGo);

        ProgressBarManager.Show(false, true);
        Assert.NotSame(shown, bar.progressGo);
        Assert.False(shown!.IsAlive());

        ProgressBarManager.Hide();
        Assert.Null(bar.progressGo);
    }

    [Fact]
    public void A_missing_template_is_an_error_and_leaves_the_bar_hidden()
    {
        // No template is registered for this channel, so Show logs the path it tried and returns
        // without throwing.
        User_Config.channel = "nowhere";
        var bar = ProgressBar.CreateProgressObject();

        bar.Show(true);

        Assert.Null(bar.progressGo);
        Assert.True(_world.Log.Has(LogLevel.Error, "Other/loading/nowhere/ProgressBar"));
    }
}
