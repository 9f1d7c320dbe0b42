using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A text box. Selecting it (a press, or navigation) focuses it: typed characters are inserted at the caret
/// (replacing the selection), checked by its content type's validation and cut at
/// <see cref="CharacterLimit"/>; Backspace, Delete, the arrows (Shift extends the selection, Ctrl moves by
/// word), Home and End edit and move, Ctrl+A, C, X and V select all and use the clipboard. Enter ends editing
/// (or starts a new line in a multi-line field), Escape ends it and restores the text it started with.
/// <see cref="OnValueChanged"/> follows every change of the text, <see cref="OnEndEdit"/> the end of editing.
/// The text shows through <see cref="TextComponent"/>; a single line scrolls sideways to keep the caret in
/// view. Positions (caret, selection anchor and focus) are indices into <see cref="Text"/>.
/// </summary>
[ScriptVisible]
public partial class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerClickHandler, ISubmitHandler
{
    [Serialized] Text? textComponent;
    [Serialized] Graphic? placeholder;
    [Serialized] InputContentType contentType = InputContentType.Standard;
    [Serialized] InputLineType lineType = InputLineType.SingleLine;
    [Serialized] CharacterValidation characterValidation = CharacterValidation.None;
    [Serialized] InputType inputType = InputType.Standard;
    [Serialized] int characterLimit;
    [Serialized] float caretBlinkRate = 0.85f;
    [Serialized] float caretWidth = 1f;
    [Serialized] Color caretColor = new(0.196f, 0.196f, 0.196f, 1f);
    [Serialized] Color selectionColor = new(0.659f, 0.808f, 1f, 0.753f);
    [Serialized] bool readOnly;
    [Serialized] string asterisk = "*";
    [Serialized] string m_Text = "";

    int _caret;        // the selection focus: where the caret is drawn
    int _anchor;       // the other end of the selection
    bool _focused;
    string _originalText = "";
    bool _dragging;

    /// <summary>Raised with the text after every change (not by <see cref="SetTextWithoutNotify"/>).</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when editing ends (Enter, Escape, losing the selection).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>Checks each character before it goes in: (text, index, character) → the character to insert, or '\0' to refuse it.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public Text? TextComponent
    {
        get => textComponent;
        set { textComponent = value; UpdateLabel(); }
    }

    /// <summary>Shown instead of the text while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => placeholder;
        set { placeholder = value; UpdateLabel(); }
    }

    public InputContentType ContentType
    {
        get => contentType;
        set { contentType = value; ApplyContentType(); }
    }

    public InputLineType LineType
    {
        get => lineType;
        set
        {
            lineType = value;
            if (contentType != InputContentType.Custom && contentType is not (InputContentType.Standard or InputContentType.Autocorrected))
                contentType = InputContentType.Custom;
            UpdateLabel();
        }
    }

    public CharacterValidation CharacterValidation
    {
        get => characterValidation;
        set { characterValidation = value; contentType = InputContentType.Custom; }
    }

    public InputType InputType
    {
        get => inputType;
        set { inputType = value; contentType = InputContentType.Custom; UpdateLabel(); }
    }

    public bool MultiLine => lineType != InputLineType.SingleLine;

    /// <summary>Longest text in characters; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set
        {
            characterLimit = Math.Max(0, value);
            if (characterLimit > 0 && m_Text.Length > characterLimit) SetText(m_Text[..characterLimit], notify: true);
        }
    }

    public float CaretBlinkRate { get => caretBlinkRate; set => caretBlinkRate = MathF.Max(0, value); }
    public float CaretWidth { get => caretWidth; set => caretWidth = MathF.Max(0.1f, value); }
    public Color CaretColor { get => caretColor; set => caretColor = value; }
    public Color SelectionColor { get => selectionColor; set => selectionColor = value; }

    /// <summary>Focusable and selectable, but the text cannot be changed by the user.</summary>
    public bool ReadOnly { get => readOnly; set => readOnly = value; }

    public char AsteriskChar
    {
        get => asterisk.Length > 0 ? asterisk[0] : '*';
        set { asterisk = value.ToString(); UpdateLabel(); }
    }

    /// <summary>The text; setting it runs the validation and the limit and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => m_Text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Being edited: takes the keyboard and shows the caret.</summary>
    public bool IsFocused => _focused;

    public int CaretPosition
    {
        get => _caret;
        set { SelectionAnchorPosition = value; SelectionFocusPosition = value; }
    }

    public int SelectionAnchorPosition
    {
        get => _anchor;
        set { _anchor = Math.Clamp(value, 0, m_Text.Length); CaretMoved(); }
    }

    public int SelectionFocusPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, m_Text.Length); CaretMoved(); }
    }

    public bool HasTextSelection => _caret != _anchor;

    void SetText(string? value, bool notify)
    {
        value ??= "";
        if (value == m_Text) return;
        string filtered = value;
        if (characterValidation != CharacterValidation.None || OnValidateInput != null || (characterLimit > 0 && value.Length > characterLimit))
        {
            var sb = new System.Text.StringBuilder(value.Length);
            for (int i = 0; i < value.Length; i++)
            {
                if (characterLimit > 0 && sb.Length >= characterLimit) break;
                char c = Validate(sb.ToString(), sb.Length, value[i]);
                if (c != '\0') sb.Append(c);
            }
            filtered = sb.ToString();
        }
        if (filtered == m_Text) return;
        m_Text = filtered;
        _caret = Math.Min(_caret, m_Text.Length);
        _anchor = Math.Min(_anchor, m_Text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(m_Text);
    }

    void ApplyContentType()
    {
        switch (contentType)
        {
            case InputContentType.Standard:
            case InputContentType.Autocorrected:
                inputType = contentType == InputContentType.Autocorrected ? InputType.AutoCorrect : InputType.Standard;
                characterValidation = CharacterValidation.None;
                break;
            case InputContentType.IntegerNumber:
                lineType = InputLineType.SingleLine; inputType = InputType.Standard; characterValidation = CharacterValidation.Integer;
                break;
            case InputContentType.DecimalNumber:
                lineType = InputLineType.SingleLine; inputType = InputType.Standard; characterValidation = CharacterValidation.Decimal;
                break;
            case InputContentType.Alphanumeric:
                lineType = InputLineType.SingleLine; inputType = InputType.Standard; characterValidation = CharacterValidation.Alphanumeric;
                break;
            case InputContentType.Name:
                lineType = InputLineType.SingleLine; inputType = InputType.Standard; characterValidation = CharacterValidation.Name;
                break;
            case InputContentType.EmailAddress:
                lineType = InputLineType.SingleLine; inputType = InputType.Standard; characterValidation = CharacterValidation.EmailAddress;
                break;
            case InputContentType.Password:
                lineType = InputLineType.SingleLine; inputType = InputType.Password; characterValidation = CharacterValidation.None;
                break;
            case InputContentType.Pin:
                lineType = InputLineType.SingleLine; inputType = InputType.Password; characterValidation = CharacterValidation.Integer;
                break;
        }
        UpdateLabel();
    }

    // ---- focus ----

    /// <summary>Starts editing: remembers the text (for Escape), selects it all and shows the caret.</summary>
    public void ActivateInputField()
    {
        if (_focused || !IsActiveAndEnabled || !IsInteractable()) return;
        _focused = true;
        _originalText = m_Text;
        _anchor = 0;
        _caret = m_Text.Length;
        ResetBlink();
        UpdateLabel();
    }

    /// <summary>Ends editing (raising <see cref="OnEndEdit"/>); the selection collapses.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _dragging = false;
        _anchor = _caret;
        UpdateLabel();
        OnEndEdit.Invoke(m_Text);
    }

    void Cancel()
    {
        SetText(_originalText, notify: true);
        DeactivateInputField();
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>Enter while selected but not editing starts editing.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || _focused) return;
        ActivateInputField();
        eventData.Use();
    }

    /// <summary>While editing, the keyboard is this field's: the event is used so navigation keys do not move the selection.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        ProcessKeys();
        eventData.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (contentType != InputContentType.Custom) ApplyContentType();
        EnsureCaret();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
        if (_caretGraphic is { IsDestroyed: false } c) c.SetVerticesDirty();
    }

    protected override void LateUpdate()
    {
        SyncCaretRect();
        if (!_focused) return;
        // Lost the selection some other way (the selected node was destroyed or switched without deselect).
        if (EventSystem.Current is { } es && es.CurrentSelected != Node) { DeactivateInputField(); return; }
        UpdateBlink();
    }
}
