using System.Numerics;

namespace Engine.Events;

/// <summary>
/// A finger on the screen (or the left mouse button, as finger -1, when no touches are reported), as the
/// touch package tracks it from frame to frame. Positions are screen pixels from the bottom-left corner.
/// </summary>
public sealed class Finger
{
    internal Finger(int index) => Index = index;

    internal bool Touched; // listed by the backend this frame

    /// <summary>The backend's finger id; -1 for the mouse.</summary>
    public int Index { get; internal set; }

    /// <summary>Down now.</summary>
    public bool Set { get; internal set; }
    /// <summary>Went down this frame.</summary>
    public bool Down { get; internal set; }
    /// <summary>Came up this frame.</summary>
    public bool Up { get; internal set; }
    /// <summary>Came up this frame soon enough after going down, and close enough to where it went down, to be a tap.</summary>
    public bool Tap { get; internal set; }
    /// <summary>Taps in a row, each within <see cref="TouchInput.TapThreshold"/> of the last; 0 before the first.</summary>
    public int TapCount { get; internal set; }

    /// <summary>Unscaled seconds since it went down.</summary>
    public float Age { get; internal set; }

    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 LastScreenPosition { get; internal set; }
    public Vector2 StartScreenPosition { get; internal set; }
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>It went down over a UI element.</summary>
    public bool StartedOverGui { get; internal set; }

    /// <summary>It is over a UI element now.</summary>
    public bool IsOverGui
    {
        get
        {
            var hits = TouchInput.Scratch;
            TouchInput.RaycastUI(ScreenPosition, hits);
            bool over = hits.Count > 0;
            hits.Clear();
            return over;
        }
    }

    /// <summary>The UI elements under the finger, front to back, into <paramref name="results"/> (cleared first).</summary>
    public void GetUIElements(List<RaycastResult> results) => TouchInput.RaycastUI(ScreenPosition, results);

    public override string ToString() => $"finger {Index} at {ScreenPosition} (age {Age:0.###}s{(Set ? ", down" : "")}{(Tap ? ", tap" : "")})";
}
