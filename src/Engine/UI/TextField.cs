namespace Engine.UI;

/// <summary>What a text field accepts.</summary>
public enum TextContentType { Standard, IntegerNumber, DecimalNumber, Password }

/// <summary>
/// An editable single-line text: pressing it focuses it (it becomes the selected object); typed text is appended,
/// Backspace deletes the last character, Enter or a press elsewhere ends the edit.
/// </summary>
public sealed class TextField : Interactable, IPointerClickTarget, ISelectTarget, IDeselectTarget, IUpdateSelectedTarget
{
    private string _value = "";

    /// <summary>Shows the value (or asterisks for a password).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public TextContentType ContentType { get; set; }
    /// <summary>Most characters the value may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool IsFocused { get; private set; }
    public UIEvent<string> OnValueChanged { get; } = new();
    /// <summary>Called with the value when editing ends.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public string Value
    {
        get => _value;
        set
        {
            var v = Filter(value ?? "");
            if (v == _value) return;
            _value = v;
            Show();
            OnValueChanged.Invoke(v);
        }
    }

    protected override void OnStart()
    {
        base.OnStart();
        Show();
    }

    public void OnPointerClick(PointerEvent e) { }

    public void OnSelect(PointerEvent e)
    {
        if (IsActive) IsFocused = true;
    }

    public void OnDeselect(PointerEvent e) => EndEdit();

    public void OnUpdateSelected(PointerEvent e)
    {
        if (!IsFocused) return;
        if (Input.GetKeyDown(Key.Enter))
        {
            UIInputDispatcher.Current?.Select(null);
            return;
        }
        var value = _value;
        if (Input.GetKeyDown(Key.Backspace) && value.Length > 0)
            value = value[..^(char.IsLowSurrogate(value[^1]) && value.Length > 1 ? 2 : 1)];
        value += Input.InputString;
        Value = value;
    }

    private void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_value);
    }

    /// <summary>Keeps only what the content type accepts, up to the character limit.</summary>
    private string Filter(string text)
    {
        var chars = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is '\n' or '\r') continue;
            var ok = ContentType switch
            {
                TextContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && chars.Length == 0),
                TextContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && chars.Length == 0) || (c == '.' && !chars.ToString().Contains('.')),
                _ => true,
            };
            if (ok) chars.Append(c);
        }
        var result = chars.ToString();
        return CharacterLimit > 0 && result.Length > CharacterLimit ? result[..CharacterLimit] : result;
    }

    private void Show()
    {
        if (TextComponent is not null)
            TextComponent.Value = ContentType == TextContentType.Password ? new string('*', _value.Length) : _value;
        if (Placeholder is not null) Placeholder.Enabled = _value.Length == 0;
    }
}
