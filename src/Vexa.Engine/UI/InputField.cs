namespace Vexa.Engine.UI;

/// <summary>
/// An editable line of text shown through <see cref="TextComponent"/>, with a <see cref="Placeholder"/> while
/// empty. Pressing it selects it (the event system's focus); typed text is fed with <see cref="Append"/>.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = string.Empty;

    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The most characters the field holds; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>True while the event system's focus is on this field.</summary>
    public bool IsFocused => EventSystem.Current?.CurrentSelectedGameObject == SceneObject;

    public string Value
    {
        get => _text;
        set => SetText(value ?? string.Empty, notify: true);
    }

    /// <summary>Adds typed characters, up to the character limit.</summary>
    public void Append(string typed)
    {
        if (!IsInteractable() || string.IsNullOrEmpty(typed))
        {
            return;
        }

        SetText(_text + typed, notify: true);
    }

    /// <summary>Removes the last character.</summary>
    public void Backspace()
    {
        if (IsInteractable() && _text.Length > 0)
        {
            SetText(_text[..^1], notify: true);
        }
    }

    /// <summary>Ends editing: gives up the focus and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused)
        {
            EventSystem.Current?.SetSelectedGameObject(null);
        }

        OnEndEdit.Invoke(_text);
    }

    protected internal override void Awake()
    {
        base.Awake();
        TextComponent ??= SceneObject.GetComponentInChildren<Text>();
        Refresh();
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (value == _text)
        {
            return;
        }

        _text = value;
        Refresh();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void Refresh()
    {
        if (IsAlive(TextComponent))
        {
            TextComponent!.Value = _text;
        }

        if (IsAlive(Placeholder))
        {
            Placeholder!.Enabled = _text.Length == 0;
        }
    }
}
