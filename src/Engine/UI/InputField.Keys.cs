/*
 * Turns the keyboard state into edits and caret moves, once per ProcessKeys call, which
 * OnUpdateSelected makes while the field is focused. Keys that end editing come first, then
 * repeating keys filtered by Fired, then either Ctrl commands or typed text.
 */
using Engine.Platform;

namespace Engine.UI;

// The keyboard while focused. Editing keys repeat while held: after 0.5 s, every 0.05 s (the backend
// reports keys as held, not as repeated presses; typed characters repeat by themselves).
public partial class InputField
{
    const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    /// <summary>
    /// One slot shared by the repeating keys: the latest press takes it over, so a key still held
    /// from before stops repeating.
    /// </summary>
    Key _repeatKey;
    float _repeatNext;

    bool Fired(Key key)
    {
        float now = Time.UnscaledElapsed;
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatNext = now + RepeatDelay;
            return true;
        }
        // Pressed at 10.0 s and held, a key fires at 10.0, 10.5 and 10.55. The next time counts
        // from now, so a long frame yields one repeat, not a burst.
        if (key == _repeatKey && Input.GetKey(key) && now >= _repeatNext)
        {
            _repeatNext = now + RepeatInterval;
            return true;
        }
        return false;
    }

    void ProcessKeys()
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);

        if (Input.GetKeyDown(Key.Escape))
        {
            Cancel();
            return;
        }
        // Insert drops a line break for other line types, so there Enter ends editing, even in a
        // multi-line field.
        if (Input.GetKeyDown(Key.Enter))
        {
            if (lineType == InputLineType.MultiLineNewline) Insert("\n");
            else
            {
                DeactivateInputField();
                return;
            }
        }

        if (Fired(Key.Backspace)) Backspace();
        if (Fired(Key.Delete)) ForwardDelete();
        if (Fired(Key.Left)) MoveLeft(shift, ctrl);
        if (Fired(Key.Right)) MoveRight(shift, ctrl);
        if (Fired(Key.Up)) { if (MultiLine) MoveVertically(-1, shift); else MoveTextStart(shift); }
        if (Fired(Key.Down)) { if (MultiLine) MoveVertically(1, shift); else MoveTextEnd(shift); }
        if (Fired(Key.Home)) MoveTextStart(shift);
        if (Fired(Key.End)) MoveTextEnd(shift);

        // With Alt also down, input falls through to typing, because AltGr can report as Ctrl+Alt.
        if (ctrl && !alt)
        {
            if (Input.GetKeyDown(Key.A)) SelectAll();
            if (Input.GetKeyDown(Key.C)) Copy();
            if (Input.GetKeyDown(Key.X)) Cut();
            if (Input.GetKeyDown(Key.V)) Paste();
            return; // Ctrl with a letter is a command, not text
        }

        var typed = Input.InputString;
        if (typed.Length > 0) Insert(typed);
    }
}
