/*
 * Checks InputField, Toggle and Scrollbar through their values, listeners and visible parts. Text
 * edits call the field's methods directly, while focus and toggle clicks go through an event
 * system and simulated presses at (640, 360), the screen centre where the widgets sit. Tests that
 * press must create the event system first.
 */
using System.Numerics;
using Vexa.Engine.UI;

namespace Vexa.Engine.Tests.UI;

public sealed class InputWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// fixture and Dispose tears it down.
    /// </summary>
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Builds a 300 x 60 field at the screen centre. The Text child is created before the
    /// InputField is added, and the assert checks that the field found it without being told. A
    /// limit of 0 means no limit.
    /// </summary>
    private InputField Field(int limit = 0)
    {
        var canvas = UiFixture.Canvas("Canvas");
        var rect = UiFixture.Rect(canvas, "Field", Vector2.Zero, new Vector2(300f, 60f));
        rect.SceneObject.AddComponent<Image>();
        var text = UiFixture.Rect(rect, "Text", Vector2.Zero, new Vector2(300f, 60f)).SceneObject.AddComponent<Text>();
        // Keeps the text, which covers the whole field, from taking the raycast in place of the
        // field's own Image.
        text.RaycastTarget = false;
        var field = rect.SceneObject.AddComponent<InputField>();
        field.CharacterLimit = limit;
        Assert.Same(text, field.TextComponent);
        return field;
    }

    /// <summary>
    /// Keys are split at commas and "&lt;" stands for backspace. With a limit of 4, "abc" then "de"
    /// keeps "abcd": an addition that is too long is cut, not refused. "abc,&lt;,&lt;,x" goes abc,
    /// ab, a, ax.
    /// </summary>
    [Theory]
    [InlineData(0, "abc,de", "abcde")]
    [InlineData(4, "abc,de", "abcd")]
    [InlineData(0, "abc,<,<,x", "ax")]
    [InlineData(0, "<", "")]
    public void Typing_and_backspace_edit_the_text_within_the_limit(int limit, string keys, string expected)
    {
        var field = Field(limit);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        foreach (var key in keys.Split(','))
        {
            if (key == "<")
            {
                field.Backspace();
            }
            else
            {
                field.Append(key);
            }
        }

        Assert.Equal(expected, field.Value);
        Assert.Equal(expected, field.TextComponent!.Value);
        // Backspace on an empty field changes nothing and may leave the list empty, so a missing
        // last entry counts as an empty string.
        Assert.Equal(expected, changes.LastOrDefault() ?? string.Empty);
    }

    [Fact]
    public void Pressing_the_field_gives_it_the_focus_and_ending_the_edit_gives_it_up()
    {
        var field = Field();
        _ui.EventSystem();
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        _ui.Press(640f, 360f);
        _ui.Release(640f, 360f);
        Assert.True(field.IsFocused);

        field.Append("hi");
        field.DeactivateInputField();
        Assert.False(field.IsFocused);
        // The listener must get the final text exactly once, when the edit ends; neither the press
        // nor the typing may add an entry.
        Assert.Equal(new[] { "hi" }, ended);
    }

    [Fact]
    public void A_field_that_is_not_interactable_ignores_typing()
    {
        var field = Field();
        field.Interactable = false;

        // Append is called directly, without events, so the field itself has to refuse the text.
        field.Append("x");

        Assert.Equal(string.Empty, field.Value);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_field_is_empty()
    {
        var field = Field();
        var placeholder = UiFixture.Rect(field, "Placeholder", Vector2.Zero, new Vector2(10f, 10f)).SceneObject.AddComponent<Text>();
        field.Placeholder = placeholder;

        field.Value = "x";
        // Assigning Value switches the placeholder's component; its object stays active.
        Assert.False(placeholder.Enabled);
        field.Value = string.Empty;
        Assert.True(placeholder.Enabled);
    }

    [Fact]
    public void A_click_flips_a_toggle_and_its_check_mark()
    {
        var canvas = UiFixture.Canvas("Canvas");
        _ui.EventSystem();
        var rect = UiFixture.Rect(canvas, "Toggle", Vector2.Zero, new Vector2(100f, 100f));
        rect.SceneObject.AddComponent<Image>();
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        var check = UiFixture.Rect(rect, "Check", Vector2.Zero, new Vector2(10f, 10f)).SceneObject.AddComponent<Image>();
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        _ui.Press(640f, 360f);
        _ui.Release(640f, 360f);
        // Turns the toggle off without telling the listeners. The second click then turns it on
        // again, so two trues are seen; a notifying reset would put a false between them.
        toggle.SetIsOnWithoutNotify(false);
        _ui.Press(640f, 360f);
        _ui.Release(640f, 360f);

        Assert.Equal(new[] { true, true }, seen);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
    }

    /// <summary>
    /// The handle starts at value * (1 - size) and ends size further on: 0.5 * (1 - 0.5) = 0.25 to
    /// 0.75. A value of 2 is clamped to 1, so a size of 0.2 gives 0.8 to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, 0f, 0.25f)]
    [InlineData(1f, 0.25f, 0.75f, 1f)]
    [InlineData(0.5f, 0.5f, 0.25f, 0.75f)]
    [InlineData(2f, 0.2f, 0.8f, 1f)]
    public void The_scrollbar_handle_covers_its_share_of_the_track(float value, float size, float min, float max)
    {
        var canvas = UiFixture.Canvas("Canvas");
        var track = UiFixture.Rect(canvas, "Track", Vector2.Zero, new Vector2(20f, 200f));
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = UiFixture.Rect(track, "Handle", Vector2.Zero, Vector2.Zero);
        bar.Size = size;

        bar.Value = value;

        Assert.Equal(min, bar.HandleRect.AnchorMin.X, 4);
        Assert.Equal(max, bar.HandleRect.AnchorMax.X, 4);
        Assert.InRange(bar.Value, 0f, 1f);
    }
}
