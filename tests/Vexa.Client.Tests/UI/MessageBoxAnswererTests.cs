/*
 * Checks the service that answers message boxes by itself, by running frames of a thirtieth of a
 * second and watching the callbacks. The first test attaches it before a box shows, the second
 * only after a box has been waiting.
 */
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.UI;

/// <summary>Unattended runs: each box is answered with its confirming button a second after it shows.</summary>
public sealed class MessageBoxAnswererTests : IDisposable
{
    private readonly UIWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(MessageBoxButtons.OK, DialogResult.OK)]
    [InlineData(MessageBoxButtons.OKCancel, DialogResult.OK)]
    [InlineData(MessageBoxButtons.YesNo, DialogResult.Yes)]
    [InlineData(MessageBoxButtons.YesNoCancel, DialogResult.Yes)]
    [InlineData(MessageBoxButtons.RetryCancel, DialogResult.Retry)]
    [InlineData(MessageBoxButtons.YesNoCustomText, DialogResult.Yes)]
    public void A_box_is_answered_with_its_confirming_button_one_second_after_it_shows(MessageBoxButtons buttons, DialogResult expected)
    {
        MessageBoxAnswerer.Attach(_world.Host);
        var answers = new List<DialogResult>();
        var box = MessageBox.Show("question", answers.Add, buttons)!;

        // 29 frames are about 0.97 s, just short of the delay; the two after them reach about 1.03
        // s.
        _world.Host.RunFrames(29, 1f / 30f);
        Assert.Empty(answers);
        Assert.True(box.IsAlive());

        _world.Host.RunFrames(2, 1f / 30f);
        Assert.Equal([expected], answers);
        Assert.Single(_world.Log.Lines, l => l.Message == "Message box answered: " + expected);
        Assert.Empty(MessageBox.Open);
    }

    [Fact]
    public void A_box_shown_by_an_answer_waits_its_own_second_and_without_the_switch_nothing_is_answered()
    {
        var answers = new List<string>();
        MessageBox.Show("first", _ =>
        {
            answers.Add("first");
            MessageBox.Show("second", _ => answers.Add("second"), MessageBoxButtons.YesNo);
        }, MessageBoxButtons.OK);
        // Two seconds pass with no answerer attached, so the box stays unanswered.
        _world.Host.RunFrames(60, 1f / 30f);
        Assert.Empty(answers);

        MessageBoxAnswerer.Attach(_world.Host);
        Assert.Same(MessageBoxAnswerer.Attach(_world.Host), _world.Host.TryGetService<MessageBoxAnswerer>());
        // The first box has already waited longer than a second, so one frame is enough. Its
        // callback shows the second box, which starts its own wait.
        _world.Host.RunFrames(1, 1f / 30f);
        Assert.Equal(["first"], answers);
        _world.Host.RunFrames(20, 1f / 30f);
        Assert.Equal(["first"], answers);
        // 20 frames (0.67 s) were too few for the second box; 15 more make about 1.17 s.
        _world.Host.RunFrames(15, 1f / 30f);
        Assert.Equal(["first", "second"], answers);
    }
}
