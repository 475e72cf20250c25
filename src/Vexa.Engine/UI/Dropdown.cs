/*
 * Holds a list of options and the index of the chosen one, and shows that option in the caption
 * controls. Both setters meet in Set, which clamps the index, redraws the caption through
 * RefreshShownValue and raises the event only for a notifying change. Code that edits the option
 * list directly has to call RefreshShownValue itself.
 */
using Vexa.Engine.Rendering;

namespace Vexa.Engine.UI;

/// <summary>A choice among options: the caption shows the chosen one; a new value raises <see cref="OnValueChanged"/>.</summary>
public sealed class Dropdown : Selectable
{
    /// <summary>One option: its text and picture.</summary>
    public sealed class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string text, Sprite? image = null)
        {
            Text = text;
            Image = image;
        }

        public string Text { get; set; } = string.Empty;

        public Sprite? Image { get; set; }
    }

    private int _value;

    public Text? CaptionText { get; set; }

    public Image? CaptionImage { get; set; }

    public List<OptionData> Options { get; } = new();

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>The chosen option's index, kept within the options.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var text in texts)
        {
            Options.Add(new OptionData(text));
        }

        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // The index falls back to 0 without raising OnValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is not null && CaptionText.IsAlive())
        {
            CaptionText.Value = option?.Text ?? string.Empty;
        }

        if (CaptionImage is not null && CaptionImage.IsAlive())
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    private void Set(int value, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. An empty list is handled apart because
        // Math.Clamp throws when its maximum (-1) is below its minimum, so options must be added
        // before a choice can stick.
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (clamped == _value)
        {
            // The same index may now stand for another option, so the caption is redrawn without
            // an event.
            RefreshShownValue();
            return;
        }

        _value = clamped;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(_value);
        }
    }
}
