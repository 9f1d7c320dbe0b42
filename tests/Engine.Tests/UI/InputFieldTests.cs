/*
 * Edits an input field through simulated keys, typed text, clipboard and mouse, and checks its
 * text, caret, selection, events and what is drawn. The constructor builds the field with its text
 * and placeholder and attaches the listeners; xUnit creates a new instance for each test, so both
 * lists start empty. Most tests call Focus first, since typing goes to the field being edited. The
 * field's Text is the full value, while the text component holds what is shown, which differs for
 * passwords and long lines.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Tests.Events;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Editing an input field with the keyboard, the clipboard and the mouse.</summary>
public sealed class InputFieldTests : PointerTest
{
    readonly InputField _field;
    readonly Text _text;
    readonly List<string> _changes = new();
    readonly List<string> _ends = new();

    public InputFieldTests()
    {
        var bg = Rect("Field", 10, 10, 300, 30);
        _field = bg.Node.AddComponent<InputField>();
        // Stretched over the background and 10 by 6 smaller, the text area is 290 x 24.
        var textRect = Place(bg.Node, "Text", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-10, -6));
        _text = textRect.Node.AddComponent<Text>();
        _text.FontSize = 16;
        _text.Alignment = TextAnchor.MiddleLeft;
        var ph = Place(bg.Node, "Placeholder", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-10, -6)).Node.AddComponent<Text>();
        ph.text = "Type here";
        _field.TextComponent = _text;
        _field.Placeholder = ph;
        _field.OnValueChanged.AddListener(_changes.Add);
        _field.OnEndEdit.AddListener(_ends.Add);
        Frames(1);
    }

    /// <summary>
    /// Selecting the node starts editing, and the frame lets the field take it up. Text already
    /// present becomes selected as a whole, so the next typing replaces it.
    /// </summary>
    void Focus()
    {
        EventSystem.SetSelectedNode(_field.Node);
        Frames(1);
    }

    [Fact]
    public void Typing_inserts_at_the_caret_and_backspace_and_delete_remove()
    {
        Focus();
        Assert.True(_field.IsFocused);
        Type("helo");
        // Moves the caret from 4 to 3, between l and o; the typed l then makes "hello" and puts
        // the caret at 4.
        Keys(Key.Left);
        Type("l");
        Assert.Equal("hello", _field.Text);
        Assert.Equal(4, _field.CaretPosition);
        Keys(Key.Backspace);          // the l before the caret
        Keys(Key.Delete);             // the o after it
        Assert.Equal("hel", _field.Text);
        Keys(Key.Home);
        Keys(Key.Delete);
        Assert.Equal("el", _field.Text);
        // Left and Home are missing from the list because moving the caret changes no text.
        Assert.Equal(new[] { "helo", "hello", "helo", "hel", "el" }, _changes); // one change per frame's typing
        Assert.Equal("el", _text.text);
    }

    [Fact]
    public void Typed_text_replaces_the_selection_and_shift_arrows_select()
    {
        Focus();
        Type("abcdef");
        Keys(Key.Left);
        Keys(Key.Left);                 // between d and e
        // The caret goes from 4 to 2 while the anchor stays at 4, which selects "cd". The X takes
        // their place at index 2 and leaves the caret at 3.
        Keys(Key.Left, Key.LeftShift);
        Keys(Key.Left, Key.LeftShift);
        Assert.Equal("cd", _field.SelectedText);
        Type("X");
        Assert.Equal("abXef", _field.Text);
        Assert.Equal(3, _field.CaretPosition);
    }

    [Fact]
    public void The_character_limit_cuts_typing_and_pasting_but_a_selection_makes_room()
    {
        _field.CharacterLimit = 5;
        Focus();
        Type("1234567");
        Assert.Equal("12345", _field.Text);
        // Without the selected "23" three characters remain, so two of the six pasted ones fit:
        // "ab" goes in between 1 and 45.
        _field.SelectionAnchorPosition = 1;
        _field.SelectionFocusPosition = 3;   // "23"
        Backend.Clipboard = "abcdef";
        Keys(Key.LeftControl, Key.V);
        Assert.Equal("1ab45", _field.Text);
        // The limit also holds for text set from code, which is cut after five characters.
        _field.Text = "too long for it";
        Assert.Equal("too l", _field.Text);
    }

    [Fact]
    public void Copy_cut_and_select_all_use_the_clipboard_but_not_for_passwords()
    {
        Focus();
        Type("secret");
        Keys(Key.LeftControl, Key.A);
        Keys(Key.LeftControl, Key.C);
        Assert.Equal("secret", Backend.Clipboard);
        _field.SelectionAnchorPosition = 0;
        _field.SelectionFocusPosition = 3;
        // Cutting changes both sides at once: "sec" moves to the clipboard and "ret" stays in the
        // field. The password check below expects exactly this pair to survive.
        Keys(Key.LeftControl, Key.X);
        Assert.Equal(("ret", "sec"), (_field.Text, Backend.Clipboard));

        _field.ContentType = InputContentType.Password;
        Frames(1);
        Assert.Equal("***", _text.text);
        _field.SelectAll();
        Keys(Key.LeftControl, Key.C);
        Keys(Key.LeftControl, Key.X);
        Assert.Equal(("ret", "sec"), (_field.Text, Backend.Clipboard));
    }

    /// <summary>
    /// The filters depend on what is already there. A minus counts just at the front of an integer,
    /// and a decimal keeps its first point. A name gets a capital at each word's start and loses
    /// the second space and second apostrophe. An address loses a second @ and a dot that follows a
    /// dot.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12-3a.4", "-1234")]
    [InlineData(InputContentType.DecimalNumber, "3.14.15,9", "3.14159")]
    [InlineData(InputContentType.Alphanumeric, "a b_c-9!", "abc9")]
    [InlineData(InputContentType.Name, "jOHN  o'neil'", "John O'neil")]
    [InlineData(InputContentType.EmailAddress, "me@x..org@y", "me@x.orgy")]
    [InlineData(InputContentType.Standard, "any thing!", "any thing!")]
    public void Content_types_filter_what_is_typed(InputContentType type, string typed, string expected)
    {
        _field.ContentType = type;
        Focus();
        Type(typed);
        Assert.Equal(expected, _field.Text);
    }

    [Fact]
    public void Enter_ends_editing_and_escape_restores_the_text_it_started_with()
    {
        _field.Text = "start";
        Focus();
        Type("ed");                       // everything was selected on focus: replaced
        Keys(Key.Enter);
        Assert.False(_field.IsFocused);
        Assert.Equal(new[] { "ed" }, _ends);

        Keys(Key.Enter);                  // selected but not editing: Enter starts again
        Assert.True(_field.IsFocused);
        Type("xyz");
        // Escape goes back to the text at the start of this second round of editing, "ed", and not
        // to the earlier "start". It ends the editing too, so the end event comes again with the
        // restored text.
        Keys(Key.Escape);
        Assert.Equal("ed", _field.Text);
        Assert.Equal(new[] { "ed", "ed" }, _ends);
    }

    [Fact]
    public void A_multi_line_field_takes_enter_as_a_new_line_and_arrows_do_not_navigate()
    {
        _field.LineType = InputLineType.MultiLineNewline;
        _field.GetComponent<UIRect>()!.SizeDelta = new Vector2(300, 80); // room for both lines
        // Lies above the field, which reaches up to 90, and so gives Up somewhere to go if the
        // field did not keep the key.
        var other = Rect("Other", 10, 100, 50, 30).Node.AddComponent<Button>();
        Frames(1);
        Focus();
        Type("one");
        Keys(Key.Enter);
        Type("two");
        Assert.Equal("one\ntwo", _field.Text);
        // The caret is at 7, after "two", which is column 3 of the second line; the same column in
        // the first line is position 3, just before the line break.
        Keys(Key.Up);
        Assert.Same(_field.Node, EventSystem.CurrentSelected); // the field kept the arrow for itself
        Assert.Equal(3, _field.CaretPosition);                  // the same column one line up
    }

    [Fact]
    public void Clicking_places_the_caret_a_double_click_selects_a_word_and_the_placeholder_shows_only_while_empty()
    {
        Assert.True(_field.Placeholder!.Enabled);
        _field.Text = "alpha beta";
        Assert.False(_field.Placeholder.Enabled);
        Frames(1);
        var gen = _text.CachedTextGenerator;
        // Indices start at 0, so the space is 5, b is 6 and e is 7: a caret at 7 stands between
        // the b and the e of "beta".
        var localX = gen.Characters[7].CursorPos.X;   // the left edge of "t" in beta
        // The cursor position is relative to the text's node, so the node's own x is added. One
        // unit more lands just inside the character, still nearest to its left edge.
        var screenX = _text.Node.Position.X + localX + 1;
        Click(screenX, 25);
        Assert.True(_field.IsFocused);
        Assert.Equal(7, _field.CaretPosition);
        Frames(1);
        Click(screenX, 25);                            // the second click of a double click
        Assert.Equal("beta", _field.SelectedText);
    }

    [Fact]
    public void A_long_single_line_scrolls_to_keep_the_caret_in_view()
    {
        Focus();
        var longText = string.Concat(Enumerable.Repeat("word ", 30));
        Type(longText);
        // The field's 150 characters do not fit the width, so the text component is given just the
        // part in view.
        Assert.True(_text.text.Length < longText.Length);
        Assert.EndsWith(_text.text, longText);          // the end, where the caret is, shows
        Keys(Key.Home);
        Assert.StartsWith(_text.text, longText);         // and now the start
    }

    [Fact]
    public void The_caret_is_drawn_only_while_focused_and_blinks()
    {
        // The caret is a graphic on a child node found by name; it draws both the caret and the
        // selection, so its vertex count tells what is visible.
        var caret = _field.Node.Find("InputField Caret")?.GetComponent<Graphic>();
        Assert.NotNull(caret);
        Focus();
        Type("a");
        Frames(1);
        Assert.Equal(4, caret!.ScreenVertexCount);      // one quad
        Frames(12);                                      // 0.6 s: in the off half of the blink
        Assert.Equal(0, caret.ScreenVertexCount);
        // The highlight shows although the blink is in its off half, so a selection does not wait
        // for the caret to return.
        _field.SelectAll();
        Frames(1);
        Assert.Equal(4, caret.ScreenVertexCount);       // the selection's one-line highlight
        EventSystem.SetSelectedNode(null);
        Frames(1);
        Assert.Equal(0, caret.ScreenVertexCount);
    }
}
