namespace Vexa.Client.Utilities;

/// <summary>The name-input field of a name panel as the random-name helper sees it (its labels and limit).</summary>
public interface INameInputView
{
    /// <summary>The placeholder label's text.</summary>
    string PlaceholderText { get; set; }

    /// <summary>The text label's text.</summary>
    string LabelText { get; set; }

    /// <summary>The input field's value.</summary>
    string Value { get; set; }

    /// <summary>The field's character limit; 0 for none.</summary>
    int CharacterLimit { get; }
}
