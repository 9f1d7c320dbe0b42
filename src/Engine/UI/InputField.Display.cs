using System.Numerics;
using Engine.Events;

namespace Engine.UI;

// What the text component shows, the caret and selection graphic, and mapping pointer positions to
// character indices. A single line shows a window [_drawStart, _drawEnd) of the text that fits the
// rectangle and contains the caret.
public partial class InputField
{
    const string CaretNodeName = "InputField Caret";

    InputFieldCaret? _caretGraphic;
    readonly TextGenerator _measure = new();
    int _drawStart, _drawEnd;
    float _blinkStart;
    bool _blinkOn = true;

    /// <summary>The text as shown: masked for passwords, cut to the visible window for a single line.</summary>
    string DisplayText(string full)
    {
        if (inputType == InputType.Password) return new string(AsteriskChar, full.Length);
        return full;
    }

    void ResetBlink()
    {
        _blinkStart = Time.UnscaledElapsed;
        _blinkOn = true;
        _caretGraphic?.SetVerticesDirty();
    }

    void UpdateBlink()
    {
        bool on = caretBlinkRate <= 0 || (Time.UnscaledElapsed - _blinkStart) * caretBlinkRate % 1f < 0.5f;
        if (on == _blinkOn) return;
        _blinkOn = on;
        _caretGraphic?.SetVerticesDirty();
    }

    void CaretMoved()
    {
        ResetBlink();
        UpdateLabel();
    }

    /// <summary>Shows the text (or the placeholder while it is empty) and redraws the caret.</summary>
    protected virtual void UpdateLabel()
    {
        if (textComponent == null || textComponent.IsDestroyed) return;
        if (IsActiveAndEnabled) EnsureCaret();
        string display = DisplayText(m_Text);
        if (!MultiLine)
        {
            ComputeWindow(display);
            display = display.Substring(_drawStart, _drawEnd - _drawStart);
        }
        else
        {
            _drawStart = 0;
            _drawEnd = display.Length;
        }
        textComponent.text = display;
        SyncCaretRect();
        if (placeholder != null && !placeholder.IsDestroyed) placeholder.Enabled = m_Text.Length == 0;
        _caretGraphic?.SetVerticesDirty();
    }

    /// <summary>Public for scripts: redraws the text now (after changing the text component's settings).</summary>
    public void ForceLabelUpdate() => UpdateLabel();

    // Moves the window as little as possible so that the caret is inside and as much text as fits shows.
    void ComputeWindow(string display)
    {
        int len = display.Length;
        var t = textComponent!;
        float width = t.UIRect.Rect.width;
        var settings = t.GetGenerationSettings(new Vector2(width, t.UIRect.Rect.height));
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        if (len == 0 || !_measure.Populate(display, settings) || _measure.CharacterCount < len)
        {
            _drawStart = 0;
            _drawEnd = len;
            return;
        }
        var chars = _measure.Characters;
        float Left(int i) => i < len ? chars[i].CursorPos.X : chars[len - 1].CursorPos.X + chars[len - 1].CharWidth;

        if (Left(len) - Left(0) <= width)
        {
            _drawStart = 0;
            _drawEnd = len;
            return;
        }
        int caret = Math.Clamp(_caret, 0, len);
        int start = Math.Clamp(_drawStart, 0, len);
        if (caret < start) start = caret;
        // Take as much as fits from the start; if the caret is past the end, start later instead.
        int end = start;
        while (end < len && Left(end + 1) - Left(start) <= width) end++;
        if (caret > end)
        {
            end = caret;
            start = end;
            while (start > 0 && Left(end) - Left(start - 1) <= width) start--;
        }
        else
        {
            // Room left at the end: show more of the beginning.
            while (start > 0 && end == len && Left(end) - Left(start - 1) <= width) start--;
        }
        _drawStart = start;
        _drawEnd = end;
    }

    void EnsureCaret()
    {
        if (_caretGraphic is { IsDestroyed: false } || textComponent == null || textComponent.IsDestroyed) return;
        var parent = textComponent.Node.Parent ?? Node;
        // A copy of a field brings its caret along; take that one rather than adding a second.
        var node = parent.FindChild(CaretNodeName) ?? new Node(CaretNodeName, parent);
        _caretGraphic = node.GetComponent<InputFieldCaret>() ?? node.AddComponent<InputFieldCaret>();
        _caretGraphic.Field = this;
        _caretGraphic.RaycastTarget = false;
        // Drawn under the text, over the field's background.
        int textIndex = textComponent.Node.GetSiblingIndex();
        if (node.GetSiblingIndex() > textIndex) node.SetSiblingIndex(textIndex);
    }

    // ---- the caret's geometry, in the text component's local space ----

    internal void PopulateCaret(VertexHelper vh)
    {
        var t = textComponent;
        if (t == null || t.IsDestroyed || !_focused || !IsActiveAndEnabled) return;
        var gen = t.CachedTextGenerator;
        gen.PopulateWithCache(t.text, t.GetGenerationSettings(t.UIRect.Rect.size));
        if (HasTextSelection) AddSelection(vh, gen);
        else if (_blinkOn) AddCaret(vh, gen);
    }

    /// <summary>Keeps the caret's rectangle on the text's (outside mesh rebuilds: changing it marks the mesh dirty).</summary>
    void SyncCaretRect()
    {
        if (_caretGraphic is not { IsDestroyed: false } g || textComponent is not { IsDestroyed: false } t) return;
        var caret = g.UIRect;
        var text = t.UIRect;
        if (caret.AnchorMin != text.AnchorMin) caret.AnchorMin = text.AnchorMin;
        if (caret.AnchorMax != text.AnchorMax) caret.AnchorMax = text.AnchorMax;
        if (caret.Pivot != text.Pivot) caret.Pivot = text.Pivot;
        if (caret.SizeDelta != text.SizeDelta) caret.SizeDelta = text.SizeDelta;
        if (caret.AnchoredPosition != text.AnchoredPosition) caret.AnchoredPosition = text.AnchoredPosition;
    }

    // Where the caret stands before display index i: x, and the line's top and height.
    bool CaretAt(TextGenerator gen, int i, out float x, out float top, out float height)
    {
        var chars = gen.Characters;
        var lines = gen.Lines;
        if (chars.Count == 0 || lines.Count == 0)
        {
            // Empty: measure a space to learn where the first line starts.
            var t = textComponent!;
            _measure.Populate(" ", t.GetGenerationSettings(t.UIRect.Rect.size));
            if (_measure.CharacterCount == 0 || _measure.LineCount == 0) { x = top = height = 0; return false; }
            x = _measure.Characters[0].CursorPos.X;
            top = _measure.Lines[0].TopY;
            height = _measure.Lines[0].Height;
            return true;
        }
        i = Math.Clamp(i, 0, chars.Count);
        int line = LineOf(gen, i);
        if (i < chars.Count) x = chars[i].CursorPos.X;
        else
        {
            var last = chars[^1];
            x = last.CursorPos.X + last.CharWidth;
            // After a final line break the caret starts the empty last line (at the left edge of the lines).
            var shown = textComponent!.text;
            if (shown.Length > 0 && shown[^1] == '\n' && line + 1 < lines.Count)
            {
                line++;
                x = chars[lines[0].StartCharIdx].CursorPos.X;
            }
        }
        top = lines[line].TopY;
        height = lines[line].Height;
        return true;
    }

    static int LineOf(TextGenerator gen, int i)
    {
        var lines = gen.Lines;
        int line = 0;
        for (int k = 1; k < lines.Count; k++)
            if (lines[k].StartCharIdx <= i) line = k;
        return line;
    }

    void AddCaret(VertexHelper vh, TextGenerator gen)
    {
        if (!CaretAt(gen, _caret - _drawStart, out float x, out float top, out float height)) return;
        float w = caretWidth;
        AddQuad(vh, x - w * 0.5f, top - height, x + w * 0.5f, top, caretColor);
    }

    void AddSelection(VertexHelper vh, TextGenerator gen)
    {
        int s = Math.Clamp(SelectionStart - _drawStart, 0, _drawEnd - _drawStart);
        int e = Math.Clamp(SelectionEnd - _drawStart, 0, _drawEnd - _drawStart);
        if (s == e) return;
        var lines = gen.Lines;
        int first = LineOf(gen, s), last = LineOf(gen, e);
        for (int l = first; l <= last && l < lines.Count; l++)
        {
            int from = l == first ? s : lines[l].StartCharIdx;
            int to = l == last ? e : (l + 1 < lines.Count ? lines[l + 1].StartCharIdx : e);
            if (!CaretAt(gen, from, out float x0, out float top, out float height)) continue;
            CaretAt(gen, to, out float x1, out _, out _);
            if (l != last) x1 = LineEndX(gen, l, x1);
            AddQuad(vh, MathF.Min(x0, x1), top - height, MathF.Max(x0, x1), top, selectionColor);
        }
    }

    static float LineEndX(TextGenerator gen, int line, float fallback)
    {
        var chars = gen.Characters;
        int end = line + 1 < gen.LineCount ? gen.Lines[line + 1].StartCharIdx : chars.Count;
        float x = fallback;
        for (int k = gen.Lines[line].StartCharIdx; k < end && k < chars.Count; k++) x = chars[k].CursorPos.X + chars[k].CharWidth;
        return x;
    }

    static void AddQuad(VertexHelper vh, float x0, float y0, float x1, float y1, Color color) =>
        vh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), Vector2.Zero, Vector2.One, color);

    // ---- pointer to text ----

    /// <summary>The index in <see cref="Text"/> nearest to a screen point (between characters).</summary>
    public int GetCharacterIndexFromPosition(Vector2 screen, Engine.Rendering.Camera? camera)
    {
        var t = textComponent;
        if (t == null || t.IsDestroyed || !t.UIRect.ScreenPointToLocalPoint(screen, camera, out var local)) return _caret;
        var gen = t.CachedTextGenerator;
        gen.PopulateWithCache(t.text, t.GetGenerationSettings(t.UIRect.Rect.size));
        var chars = gen.Characters;
        var lines = gen.Lines;
        if (chars.Count == 0 || lines.Count == 0) return _drawStart;
        int line = lines.Count - 1;
        for (int l = 0; l < lines.Count; l++)
            if (local.Y > lines[l].TopY - lines[l].Height) { line = l; break; }
        int start = lines[line].StartCharIdx;
        int end = line + 1 < lines.Count ? lines[line + 1].StartCharIdx : chars.Count;
        int index = end;
        if (line + 1 < lines.Count && end > start && t.text[end - 1] == '\n') index = end - 1;
        for (int k = start; k < end; k++)
        {
            if (local.X < chars[k].CursorPos.X + chars[k].CharWidth * 0.5f) { index = k; break; }
        }
        return Math.Clamp(index + _drawStart, 0, m_Text.Length);
    }

    void MoveVertically(int lines, bool shift)
    {
        var t = textComponent;
        if (t == null) { MoveTo(lines < 0 ? 0 : m_Text.Length, shift); return; }
        var gen = t.CachedTextGenerator;
        gen.PopulateWithCache(t.text, t.GetGenerationSettings(t.UIRect.Rect.size));
        int i = _caret - _drawStart;
        int line = LineOf(gen, i) + lines;
        if (gen.LineCount == 0 || line < 0) { MoveTo(0, shift); return; }
        if (line >= gen.LineCount) { MoveTo(m_Text.Length, shift); return; }
        CaretAt(gen, i, out float x, out _, out _);
        var chars = gen.Characters;
        int start = gen.Lines[line].StartCharIdx;
        int end = line + 1 < gen.LineCount ? gen.Lines[line + 1].StartCharIdx - 1 : chars.Count;
        int best = end;
        for (int k = start; k < end && k < chars.Count; k++)
            if (x < chars[k].CursorPos.X + chars[k].CharWidth * 0.5f) { best = k; break; }
        MoveTo(best + _drawStart, shift);
    }

    // ---- pointer ----

    bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left && _focused;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        base.OnPointerDown(eventData); // selects, which focuses
        if (!_focused) return;
        bool shift = Input.GetKey(Engine.Platform.Key.LeftShift) || Input.GetKey(Engine.Platform.Key.RightShift);
        int index = GetCharacterIndexFromPosition(eventData.Position, eventData.PressEventCamera);
        if (eventData.ClickCount == 2) SelectWordAt(index);
        else if (eventData.ClickCount >= 3) SelectAll();
        else MoveTo(index, shift);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) => _dragging = MayDrag(eventData);

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !MayDrag(eventData)) return;
        MoveTo(GetCharacterIndexFromPosition(eventData.Position, eventData.PressEventCamera), shift: true);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;
}
