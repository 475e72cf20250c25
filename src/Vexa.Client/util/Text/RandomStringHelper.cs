using Vexa.Engine;

namespace Vexa.Client.Utilities;

/// <summary>The random-name button of a name-input panel: draws a name of the chosen sex and writes it into the field.</summary>
public sealed class RandomStringHelper : Behaviour
{
    /// <summary>Whether drawn names get a decorative symbol.</summary>
    public bool ContainSpecialSymbol = true;

    /// <summary>The sex chosen on the panel; the random button draws from its list.</summary>
    public bool male;

    /// <summary>The last drawn name.</summary>
    public string randomStr = string.Empty;

    public INameInputView? View { get; private set; }

    /// <summary>The script check of a submitted name, when the panel supplies one.</summary>
    public Action<string>? CheckNameValid { get; set; }

    public int charLimit => View?.CharacterLimit ?? 0;

    public void SetTextTarget(INameInputView view) => View = view;

    public void SetInputField(INameInputView view) => View = view;

    public void GetRandomName() => OnClick(ContainSpecialSymbol, male);

    /// <summary>Draws a name of the given sex, cut to one fewer than the field's limit when it is longer.</summary>
    public void OnClick(bool SpecialSymbol, bool male)
    {
        randomStr = RandomName.GetName(male, SpecialSymbol);
        var limit = charLimit;
        if (limit > 0 && randomStr.Length > limit)
        {
            randomStr = randomStr[..(limit - 1)];
        }

        if (View is not null)
        {
            View.LabelText = randomStr;
            View.PlaceholderText = randomStr;
            View.Value = randomStr;
        }
    }

    /// <summary>Flips the symbol flag and shows the marker object exactly when it is on.</summary>
    public void UpdateSpecialSymbol(SceneObject? marker)
    {
        ContainSpecialSymbol = !ContainSpecialSymbol;
        marker?.SetActive(ContainSpecialSymbol);
    }

    public void EnableInputText()
    {
        if (View is not null && View.PlaceholderText.Length > 7)
        {
            View.PlaceholderText = View.PlaceholderText[..6];
        }
    }

    public void OnSubmit()
    {
        if (View is null)
        {
            return;
        }

        View.PlaceholderText = View.LabelText;
        CheckNameValid?.Invoke(View.LabelText);
    }
}
