using System.Numerics;
using Engine.Platform;

namespace Engine;

/// <summary>This frame's input, as polled at the start of the frame. "Down" and "Up" mean "changed this frame".</summary>
[ScriptVisible]
public static class Input
{
    static InputState s_now = new();
    static readonly bool[] s_prevButtons = new bool[InputState.MouseButtonCount];
    static readonly HashSet<Key> s_prevKeys = new();
    // The loop polls into the same state object every frame: last frame's buttons and keys are kept here.
    static readonly bool[] s_lastButtons = new bool[InputState.MouseButtonCount];
    static readonly HashSet<Key> s_lastKeys = new();

    internal static void BeginFrame(InputState polled)
    {
        Array.Copy(s_lastButtons, s_prevButtons, InputState.MouseButtonCount);
        s_prevKeys.Clear();
        s_prevKeys.UnionWith(s_lastKeys);
        s_now = polled;
        Array.Copy(polled.MouseButtons, s_lastButtons, InputState.MouseButtonCount);
        s_lastKeys.Clear();
        s_lastKeys.UnionWith(polled.KeysDown);
    }

    /// <summary>Forgets everything held (a fresh world starts with nothing pressed).</summary>
    internal static void Reset()
    {
        s_now = new InputState();
        Array.Clear(s_prevButtons);
        Array.Clear(s_lastButtons);
        s_prevKeys.Clear();
        s_lastKeys.Clear();
    }

    public static Vector2 MousePosition => s_now.MousePosition;
    public static bool MousePresent => s_now.MousePresent;
    public static Vector2 MouseScrollDelta => s_now.Scroll;
    public static string InputString => s_now.Text.ToString();
    public static IReadOnlyList<TouchPoint> Touches => s_now.Touches;
    public static int TouchCount => s_now.Touches.Count;

    public static bool GetMouseButton(int button) => Valid(button) && s_now.MouseButtons[button];
    public static bool GetMouseButtonDown(int button) => Valid(button) && s_now.MouseButtons[button] && !s_prevButtons[button];
    public static bool GetMouseButtonUp(int button) => Valid(button) && !s_now.MouseButtons[button] && s_prevButtons[button];

    public static bool GetKey(Key key) => s_now.KeysDown.Contains(key);
    public static bool GetKeyDown(Key key) => s_now.KeysDown.Contains(key) && !s_prevKeys.Contains(key);
    public static bool GetKeyUp(Key key) => !s_now.KeysDown.Contains(key) && s_prevKeys.Contains(key);

    static bool Valid(int button) => (uint)button < InputState.MouseButtonCount;
}
