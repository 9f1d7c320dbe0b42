namespace Engine.UI;

// Editing operations on the text: they replace the selection, respect read-only, validation and the limit,
// and raise the value-changed event once per change.
public partial class InputField
{
    int SelectionStart => Math.Min(_caret, _anchor);
    int SelectionEnd => Math.Max(_caret, _anchor);

    /// <summary>The selected part of the text (empty without a selection).</summary>
    public string SelectedText => HasTextSelection ? m_Text[SelectionStart..SelectionEnd] : "";

    /// <summary>Inserts <paramref name="input"/> at the caret as if typed (replacing the selection); returns whether anything changed.</summary>
    public bool Insert(string input)
    {
        if (readOnly || string.IsNullOrEmpty(input)) return false;
        int start = SelectionStart, end = SelectionEnd;
        string before = m_Text[..start], after = m_Text[end..];
        var sb = new System.Text.StringBuilder(before, before.Length + input.Length + after.Length);
        int added = 0;
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            if (c == '\r') continue;
            if (c == '\n' && lineType != InputLineType.MultiLineNewline) continue;
            if (c < ' ' && c != '\n' && c != '\t') continue;
            if (characterLimit > 0 && sb.Length + after.Length >= characterLimit) break;
            // Validation sees the text as it would be, with the insertion point in it.
            string current = sb.ToString() + after;
            c = Validate(current, sb.Length, c);
            if (c == '\0') continue;
            sb.Append(c);
            added++;
        }
        // Nothing accepted: the selection stays as it was.
        if (added == 0) return false;
        string next = sb.Append(after).ToString();
        int caret = start + added;
        bool changed = next != m_Text;
        m_Text = next;
        _caret = _anchor = caret;
        ResetBlink();
        UpdateLabel();
        if (changed) OnValueChanged.Invoke(m_Text);
        return changed;
    }

    /// <summary>Deletes the selection, or the character before the caret.</summary>
    public void Backspace()
    {
        if (readOnly) return;
        if (HasTextSelection) { DeleteSelection(); return; }
        if (_caret == 0) return;
        int n = _caret >= 2 && char.IsLowSurrogate(m_Text[_caret - 1]) && char.IsHighSurrogate(m_Text[_caret - 2]) ? 2 : 1;
        Replace(_caret - n, _caret, _caret - n);
    }

    /// <summary>Deletes the selection, or the character after the caret.</summary>
    public void ForwardDelete()
    {
        if (readOnly) return;
        if (HasTextSelection) { DeleteSelection(); return; }
        if (_caret >= m_Text.Length) return;
        int n = _caret + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[_caret]) && char.IsLowSurrogate(m_Text[_caret + 1]) ? 2 : 1;
        Replace(_caret, _caret + n, _caret);
    }

    void DeleteSelection()
    {
        int s = SelectionStart;
        Replace(s, SelectionEnd, s);
    }

    void Replace(int start, int end, int caret)
    {
        m_Text = m_Text[..start] + m_Text[end..];
        _caret = _anchor = caret;
        ResetBlink();
        UpdateLabel();
        OnValueChanged.Invoke(m_Text);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = m_Text.Length;
        CaretMoved();
    }

    public void MoveTextStart(bool shift) => MoveTo(0, shift);

    public void MoveTextEnd(bool shift) => MoveTo(m_Text.Length, shift);

    /// <summary>Moves the caret; with <paramref name="shift"/> the selection anchor stays, else the selection collapses there.</summary>
    public void MoveTo(int position, bool shift)
    {
        _caret = Math.Clamp(position, 0, m_Text.Length);
        if (!shift) _anchor = _caret;
        CaretMoved();
    }

    void MoveLeft(bool shift, bool word)
    {
        if (HasTextSelection && !shift) { MoveTo(SelectionStart, false); return; }
        int p = word ? PreviousWordStart(_caret) : _caret - (_caret >= 2 && char.IsLowSurrogate(m_Text[_caret - 1]) ? 2 : 1);
        MoveTo(p, shift);
    }

    void MoveRight(bool shift, bool word)
    {
        if (HasTextSelection && !shift) { MoveTo(SelectionEnd, false); return; }
        int p = word ? NextWordEnd(_caret) : _caret + (_caret + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[_caret]) ? 2 : 1);
        MoveTo(p, shift);
    }

    int PreviousWordStart(int p)
    {
        while (p > 0 && !IsWordChar(m_Text[p - 1])) p--;
        while (p > 0 && IsWordChar(m_Text[p - 1])) p--;
        return p;
    }

    int NextWordEnd(int p)
    {
        while (p < m_Text.Length && !IsWordChar(m_Text[p])) p++;
        while (p < m_Text.Length && IsWordChar(m_Text[p])) p++;
        return p;
    }

    static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    /// <summary>Selects the word around <paramref name="p"/>.</summary>
    void SelectWordAt(int p)
    {
        int s = p, e = p;
        while (s > 0 && IsWordChar(m_Text[s - 1])) s--;
        while (e < m_Text.Length && IsWordChar(m_Text[e])) e++;
        _anchor = s;
        _caret = e;
        CaretMoved();
    }

    // ---- clipboard ----

    static string s_fallbackClipboard = "";

    /// <summary>The system clipboard through the backend (a process-local one without a running loop).</summary>
    static string Clipboard
    {
        get => GameLoop.Current?.Backend.Clipboard ?? s_fallbackClipboard;
        set
        {
            if (GameLoop.Current is { } loop) loop.Backend.Clipboard = value;
            else s_fallbackClipboard = value;
        }
    }

    /// <summary>Copies the selection (not from a password field).</summary>
    public void Copy()
    {
        if (inputType == InputType.Password || !HasTextSelection) return;
        Clipboard = SelectedText;
    }

    /// <summary>Copies the selection and deletes it (not in a password or read-only field).</summary>
    public void Cut()
    {
        if (inputType == InputType.Password || readOnly || !HasTextSelection) return;
        Clipboard = SelectedText;
        DeleteSelection();
    }

    /// <summary>Inserts the clipboard's text as if typed.</summary>
    public void Paste() => Insert(Clipboard);

    // ---- validation ----

    /// <summary>The character to insert for <paramref name="c"/> at <paramref name="pos"/> of <paramref name="text"/>, or '\0' to refuse it.</summary>
    protected virtual char Validate(string text, int pos, char c)
    {
        if (OnValidateInput != null) c = OnValidateInput(text, pos, c);
        if (c == '\0') return c;
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
            case CharacterValidation.Decimal:
            {
                // Nothing goes before a minus sign.
                if (pos == 0 && text.Length > 0 && text[0] == '-') return '\0';
                if (c is >= '0' and <= '9') return c;
                if (c == '-' && pos == 0 && !text.Contains('-')) return c;
                if (characterValidation == CharacterValidation.Decimal && (c == '.' || c == ',') && !text.Contains('.')) return '.';
                return '\0';
            }
            case CharacterValidation.Alphanumeric:
                return c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' ? c : '\0';
            case CharacterValidation.Name:
            {
                char prev = pos > 0 ? text[pos - 1] : ' ';
                if (char.IsLetter(c)) return prev == ' ' ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
                if (c == ' ') return pos > 0 && prev != ' ' && (pos >= text.Length || text[pos] != ' ') ? c : '\0';
                if (c == '\'') return pos > 0 && prev != ' ' && prev != '\'' && !text.Contains('\'') ? c : '\0';
                return '\0';
            }
            case CharacterValidation.EmailAddress:
            {
                if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9') return c;
                if (c == '@') return text.Contains('@') ? '\0' : c;
                if (c == '.')
                {
                    char prev = pos > 0 ? text[pos - 1] : ' ';
                    char next = pos < text.Length ? text[pos] : ' ';
                    return prev != '.' && next != '.' ? c : '\0';
                }
                return "!#$%&'*+-/=?^_`{|}~".Contains(c) ? c : '\0';
            }
            default:
                return c;
        }
    }
}
