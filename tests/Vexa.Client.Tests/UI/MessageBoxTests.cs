/*
 * Shows message boxes of each kind, presses their buttons and checks the answer, the labels and
 * the removal of the box. The constructor loads a language table in which each word differs from
 * its key, so a label can be traced to its look-up. Pressing a button passes a result to the
 * callback, and the box object is gone once a frame has run, which is why tests call Frames before
 * checking that it is no longer alive. Boxes are also tracked in the static MessageBox.Open and
 * MessageBox.boxGo.
 */
using Vexa.Client.UI;
using Vexa.Engine;

namespace Vexa.Client.Tests.UI;

public sealed class MessageBoxTests : IDisposable
{
    private readonly UIWorld _world = new();

    public MessageBoxTests() => LanguageTips.Initialize("""
        [{"name":"OK","value":"Okay"},{"name":"CANCEL","value":"Back"},{"name":"YES","value":"Sure"},
         {"name":"NO","value":"Nope"},{"name":"RETRY","value":"Again"},{"name":"IGNORE","value":"Skip"},
         {"name":"ABORT","value":"Stop"}]
        """);

    public void Dispose() => _world.Dispose();

    // Right, left, middle: the answer and the label each shown button gives.
    [Theory]
    [InlineData(MessageBoxButtons.OK, "OK:Okay", null, null)]
    [InlineData(MessageBoxButtons.OKCancel, "OK:Okay", "Cancel:Back", null)]
    [InlineData(MessageBoxButtons.YesNo, "Yes:Sure", "No:Nope", null)]
    [InlineData(MessageBoxButtons.YesNoCancel, "Yes:Sure", "No:Nope", "Cancel:Back")]
    [InlineData(MessageBoxButtons.RetryCancel, "Retry:Again", "Cancel:Back", null)]
    [InlineData(MessageBoxButtons.AbortRetryIgnore, "Retry:Again", "Ignore:Skip", "Abort:Stop")]
    [InlineData(MessageBoxButtons.YesNoCustomText, "Yes:Sure", "No:Nope", null)]
    public void Each_button_set_shows_its_buttons_and_each_button_answers(MessageBoxButtons buttons, string right, string? left, string? middle)
    {
        var expected = new[] { ("right", right), ("left", left), ("middle", middle) };
        foreach (var (which, spec) in expected)
        {
            // Each position gets a fresh box, since an answer takes the box away.
            var answers = new List<DialogResult>();
            var box = MessageBox.Show("message", answers.Add, buttons)!;
            var button = which switch { "right" => box.RightButton, "left" => box.LeftButton, _ => box.MiddleButton };
            if (spec is null)
            {
                // A null label means this button set does not use the position. The box is then
                // closed directly, so it does not stay open for the next round.
                Assert.Null(MessageBox.LabelOf(button));
                box.Press(DialogResult.Close);
                continue;
            }

            // The text before the colon is the DialogResult name and the text after it is the
            // label from the language table.
            var parts = spec.Split(':');
            Assert.Equal(parts[1], MessageBox.LabelOf(button));
            button!.OnClick.Invoke();
            Assert.Equal(Enum.Parse<DialogResult>(parts[0]), Assert.Single(answers));
            _world.Frames();
            Assert.False(box.IsAlive());
        }
    }

    [Theory]
    [InlineData(MessageBoxButtons.OK)]
    [InlineData(MessageBoxButtons.YesNoCancel)]
    [InlineData(MessageBoxButtons.YesNoCustomText)]
    [InlineData((MessageBoxButtons)9)]
    public void The_close_button_answers_close_for_every_button_set(MessageBoxButtons buttons)
    {
        DialogResult? answer = null;
        // The value 9 names no button set, yet the close button must still answer.
        var box = MessageBox.Show("message", r => answer = r, buttons)!;

        box.CloseButton!.OnClick.Invoke();

        Assert.Equal(DialogResult.Close, answer);
    }

    [Fact]
    public void A_button_set_above_six_sets_up_only_the_close_button()
    {
        var box = MessageBox.Show("message", null, (MessageBoxButtons)7)!;

        // With the value 7 the right button object exists but has no listener, so clicking it
        // could give no answer. Only the close button is wired.
        Assert.Empty(box.ButtonResults);
        Assert.Equal(0, box.RightButton!.OnClick.ListenerCount);
        Assert.Equal(1, box.CloseButton!.OnClick.ListenerCount);
    }

    [Theory]
    [InlineData("", "", "Okay", "Nope")]
    [InlineData("Go", "Stay", "Go", "Stay")]
    public void Custom_labels_count_only_when_not_empty(string yes, string no, string right, string left)
    {
        var ok = MessageBox.Show("m", "t", yes, null, MessageBoxButtons.OK)!;
        // The first row passes empty text, so the label falls back to the language table's "Okay".
        Assert.Equal(right == "Go" ? "Go" : "Okay", MessageBox.LabelOf(ok.RightButton));

        var custom = MessageBox.Show("m", "t", yes, no, null, MessageBoxButtons.YesNoCustomText)!;
        // In the empty row the expected right label is written for the OK set. The custom set has
        // a Yes button in that place, so "Okay" is swapped for "Sure" here.
        Assert.Equal(right == "Okay" ? "Sure" : right, MessageBox.LabelOf(custom.RightButton));
        Assert.Equal(left, MessageBox.LabelOf(custom.LeftButton));
    }

    [Theory]
    [InlineData(false, "Hello", "Title")]
    [InlineData(true, "<Hello>", "<Title>")]
    public void Localize_changes_the_labels_and_only_when_asked_the_title_and_message(bool both, string message, string title)
    {
        MessageBox.Localize = s => "<" + s + ">";
        // With the flag off, only the button labels pass through Localize; with it on, the title
        // and message do too. The label is looked up first and wrapped afterwards, giving
        // "<Okay>".
        MessageBox.LocalizeTitleAndMessage = both;

        var box = MessageBox.Show("Hello", "Title", null, MessageBoxButtons.OK)!;

        Assert.Equal(message, box.Message!.Value);
        Assert.Equal(title, box.Title!.Value);
        Assert.Equal("<Okay>", MessageBox.LabelOf(box.RightButton));
    }

    [Fact]
    public void A_callback_that_throws_still_takes_the_box_away()
    {
        var box = MessageBox.Show("boom", _ => throw new InvalidOperationException("script failed"), MessageBoxButtons.OK)!;

        // The error reaches the click, whose event logs it.
        box.RightButton!.OnClick.Invoke();
        _world.Frames();

        Assert.True(_world.Log.Has(LogLevel.Error, "UI event listener failed"));
        Assert.False(box.IsAlive());

        var direct = MessageBox.Show("boom", _ => throw new InvalidOperationException("script failed"), MessageBoxButtons.OK)!;
        // A direct Press has no click event around it to catch the error, so the exception reaches
        // the caller. The box must be removed all the same.
        Assert.Throws<InvalidOperationException>(() => direct.Press(DialogResult.OK));
        _world.Frames();
        Assert.False(direct.IsAlive());
        Assert.Null(MessageBox.boxGo);
        Assert.Empty(MessageBox.Open);
    }

    [Fact]
    public void Two_boxes_stay_open_and_answering_the_first_clears_the_newest_reference()
    {
        var first = MessageBox.Show("one", null, MessageBoxButtons.OK)!;
        var second = MessageBox.Show("two", null, MessageBoxButtons.OK)!;
        // boxGo refers to the box shown last, while Open holds both.
        Assert.Equal(second.SceneObject, MessageBox.boxGo);

        first.Press(DialogResult.OK);
        _world.Frames();

        // Answering the older box sets boxGo to null even though the newer one is still open. Code
        // that needs to know whether a box is open has to look at Open, not at boxGo.
        Assert.Null(MessageBox.boxGo);
        Assert.True(second.IsAlive());
        Assert.Single(MessageBox.Open);
    }

    [Fact]
    public void The_three_button_layout_widens_the_background()
    {
        var box = MessageBox.Show("m", null, MessageBoxButtons.AbortRetryIgnore)!;

        var bg = (Vexa.Engine.UI.RectTransform)box.PanelBg!.Transform;
        // Three buttons need more room than two, so the background, the close button's position
        // and the message width must all change together.
        Assert.Equal(500f, bg.SizeDelta.X);
        Assert.Equal(224f, box.CloseButton!.Transform.LocalPosition.X);
        Assert.Equal(410f, box.Message!.RectTransform.SizeDelta.X);
    }

    [Fact]
    public void A_template_without_its_children_shows_nothing()
    {
        // This puts a bare canvas root in place of the usual template, so the look-up of the box's
        // children fails. Show then returns null and logs the missing child.
        _world.AddTemplate(MessageBox.PrefabResourceName, UIBuild.CanvasRoot("Broken", 0));

        Assert.Null(MessageBox.Show("m", null, MessageBoxButtons.OK));
        Assert.True(_world.Log.Has(LogLevel.Error, "lacks a child"));
    }
}
