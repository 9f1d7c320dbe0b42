using System.Numerics;
using System.Text;

namespace Engine.Platform;

/// <summary>
/// Raw input as the backend reports it for one frame. Positions are y-up screen pixels from the bottom-left.
/// The backend overwrites the held state each poll and appends this frame's text and scroll.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;

    public Vector2 MousePosition;
    public bool MousePresent = true;
    public readonly bool[] MouseButtons = new bool[MouseButtonCount];
    public Vector2 Scroll;
    public readonly HashSet<Key> KeysDown = new();
    public readonly StringBuilder Text = new();
    public readonly List<TouchPoint> Touches = new();

    /// <summary>Clears what only lasts one frame (text typed, scroll).</summary>
    public void BeginPoll()
    {
        Scroll = Vector2.Zero;
        Text.Clear();
    }

    public void CopyTo(InputState other)
    {
        other.MousePosition = MousePosition;
        other.MousePresent = MousePresent;
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtonCount);
        other.Scroll = Scroll;
        other.KeysDown.Clear();
        other.KeysDown.UnionWith(KeysDown);
        other.Text.Clear().Append(Text);
        other.Touches.Clear();
        other.Touches.AddRange(Touches);
    }
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct TouchPoint(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>Keys the engine knows; backends map theirs onto these.</summary>
public enum Key
{
    None = 0,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
