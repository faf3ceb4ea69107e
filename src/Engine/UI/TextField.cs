namespace Engine.UI;

/// <summary>What a text field accepts.</summary>
public enum TextContentType { Standard, IntegerNumber, DecimalNumber, Password }

/// <summary>
/// An editable single-line text: pressing it focuses it (it becomes the selected object); typed text is appended,
/// Backspace deletes the last character, Enter or a press elsewhere ends the edit. A blinking caret follows the text while focused.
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
    /// <summary>Seconds per caret blink (on, then off).</summary>
    public float CaretBlinkRate { get; set; } = 0.53f;
    /// <summary>The caret, made under the text when the field is first focused.</summary>
    public Image? Caret { get; private set; }
    private float _focusTime;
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
        if (!IsActive) return;
        IsFocused = true;
        _focusTime = Time.RealtimeSinceStart;
        PlaceCaret();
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
        PlaceCaret();
    }

    private void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        if (Caret is not null) Caret.Enabled = false;
        OnEndEdit.Invoke(_value);
    }

    /// <summary>Puts the caret after the last character (at the text's start when empty) and blinks it.</summary>
    private void PlaceCaret()
    {
        if (TextComponent is null) return;
        if (Caret is null)
        {
            var go = new GameObject("Caret");
            go.Transform.SetParent(TextComponent.Transform, false);
            Caret = go.AddComponent<Image>();
            Caret.RaycastTarget = false;
        }
        var mesh = TextComponent.Mesh;
        var rect = TextComponent.Rect.Rect;
        var height = TextComponent.UsedFontSize;
        var x = rect.X;
        var y = rect.Center.Y;
        if (mesh.VertexCount >= 4)
        {
            var last = mesh.VertexCount - 4;
            x = mesh[last + 2].Position.X + 1;
            y = (mesh[last].Position.Y + mesh[last + 1].Position.Y) / 2;
            if (mesh[last].Position == mesh[last + 2].Position) y += height / 4f; // a blank quad sits on the baseline
        }
        // Anchored at the text's pivot, so anchored positions are the text mesh's own coordinates.
        var pivot = TextComponent.Rect.Pivot;
        Caret.Rect.Set(pivot, pivot, new System.Numerics.Vector2(0.5f), new System.Numerics.Vector2(2, height), Caret.Rect.AnchoredPosition);
        Caret.Rect.AnchoredPosition = new System.Numerics.Vector2(x, y);
        Caret.Color = TextComponent.Color;
        var blink = CaretBlinkRate <= 0 || (int)((Time.RealtimeSinceStart - _focusTime) / CaretBlinkRate) % 2 == 0;
        Caret.Enabled = blink;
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
