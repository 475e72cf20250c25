using Vexa.Client.Core;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.Utilities;

/// <summary>
/// The random-name helper of a name-input panel: on creation it finds the panel's "InputField" with its
/// "Placeholder" and "Text" labels; a random click draws a name of the chosen sex and writes it into all three.
/// </summary>
public sealed class RandomStringHelper : Behaviour
{
    /// <summary>Whether drawn names get a decorative symbol.</summary>
    public bool ContainSpecialSymbol = true;

    /// <summary>The sex chosen on the panel; the random button draws from its list.</summary>
    public bool male;

    /// <summary>The last drawn name.</summary>
    public string randomStr = string.Empty;

    /// <summary>The input field's placeholder label ("InputField/Placeholder").</summary>
    public Text? InputTextPlaceholder;

    /// <summary>The input field's text label ("InputField/Text").</summary>
    public Text? InputText;

    /// <summary>The name input field ("InputField").</summary>
    public InputField? inputField;

    private INameInputView? _view;
    private FieldView? _fields;

    /// <summary>The script host, fetched when the component is created.</summary>
    public LuaManager? luaMgr { get; private set; }

    /// <summary>The field's character limit, read when the component is created (or its target is set).</summary>
    public int charLimit { get; private set; }

    /// <summary>What the helper writes into: a view given by the panel, else its three found controls.</summary>
    public INameInputView? View => _view ?? (inputField is null && InputText is null && InputTextPlaceholder is null ? null : _fields ??= new FieldView(this));

    /// <summary>The script check of a submitted name, when the panel supplies one.</summary>
    public Action<string>? CheckNameValid { get; set; }

    protected override void Awake()
    {
        var root = SceneObject.Transform;
        InputTextPlaceholder = root.Find("InputField/Placeholder")?.SceneObject.GetComponent<Text>();
        InputText = root.Find("InputField/Text")?.SceneObject.GetComponent<Text>();
        inputField = root.Find("InputField")?.SceneObject.GetComponent<InputField>();
        charLimit = inputField?.CharacterLimit ?? 0;
        luaMgr = AppFacade.Instance?.GetManager<LuaManager>();
    }

    public void SetTextTarget(INameInputView view)
    {
        _view = view;
        charLimit = view.CharacterLimit;
    }

    public void SetInputField(INameInputView view) => SetTextTarget(view);

    public void SetInputField(InputField field)
    {
        _view = null;
        inputField = field;
        charLimit = field.CharacterLimit;
    }

    public void SetTextTarget(Text placeholder, Text text, InputField field)
    {
        InputTextPlaceholder = placeholder;
        InputText = text;
        SetInputField(field);
    }

    public void SetTextTarget(Text text)
    {
        _view = null;
        InputText = text;
    }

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

        if (View is { } view)
        {
            view.LabelText = randomStr;
            view.PlaceholderText = randomStr;
            view.Value = randomStr;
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
        if (View is { } view && view.PlaceholderText.Length > 7)
        {
            view.PlaceholderText = view.PlaceholderText[..6];
        }
    }

    public void OnSubmit()
    {
        if (View is not { } view)
        {
            return;
        }

        view.PlaceholderText = view.LabelText;
        CheckNameValid?.Invoke(view.LabelText);
    }

    // The panel's own controls; a missing one reads as empty and ignores writes.
    private sealed class FieldView(RandomStringHelper owner) : INameInputView
    {
        public string PlaceholderText
        {
            get => owner.InputTextPlaceholder?.Value ?? string.Empty;
            set
            {
                if (owner.InputTextPlaceholder is { } label)
                {
                    label.Value = value;
                }
            }
        }

        public string LabelText
        {
            get => owner.InputText?.Value ?? string.Empty;
            set
            {
                if (owner.InputText is { } label)
                {
                    label.Value = value;
                }
            }
        }

        public string Value
        {
            get => owner.inputField?.Value ?? string.Empty;
            set
            {
                if (owner.inputField is { } input)
                {
                    input.Value = value;
                }
            }
        }

        public int CharacterLimit => owner.inputField?.CharacterLimit ?? 0;
    }
}
