using System.Numerics;
using Engine.Platform;

namespace Engine.Events;

/// <summary>
/// The touch package: fingers with down, up and tap events, their screen positions and the UI elements under
/// them, read from the same backend input as the event system. Without touches the left mouse button acts as
/// finger -1. Fingers are updated once a frame just before Update; events are raised then, per finger in the
/// order down, update, up, tap. A finger that came up stays in <see cref="Fingers"/> for that frame. Main thread only.
/// </summary>
public static class TouchInput
{
    static readonly List<Finger> s_fingers = new();
    static readonly Stack<Finger> s_pool = new();
    static readonly List<RaycastResult> s_scratch = new();
    static PointerEventData? s_rayData;
    static readonly TouchSystem s_system = new();

    // The last tap's end, for counting taps in a row across fingers.
    static float s_lastTapTime = float.NegativeInfinity;
    static Vector2 s_lastTapPosition;
    static int s_lastTapCount;

    internal static EngineSystem System => s_system;

    /// <summary>Longest press, in unscaled seconds, that still counts as a tap (and longest pause between taps in a row).</summary>
    public static float TapThreshold { get; set; } = 0.2f;

    /// <summary>Farthest a finger may move, in pixels, between down and up and still tap.</summary>
    public static float TapMaxDistance { get; set; } = 20f;

    /// <summary>Whether the left mouse button acts as finger -1 when the backend reports no touches.</summary>
    public static bool SimulateWithMouse { get; set; } = true;

    /// <summary>The fingers down now, and those that came up this frame.</summary>
    public static IReadOnlyList<Finger> Fingers => s_fingers;

    public static event Action<Finger>? FingerDown;
    public static event Action<Finger>? FingerUpdate;
    public static event Action<Finger>? FingerUp;
    public static event Action<Finger>? FingerTap;

    internal static List<RaycastResult> Scratch => s_scratch;

    /// <summary>The UI elements under a screen point, front to back, from every enabled raycaster (no event system needed).</summary>
    public static void RaycastUI(Vector2 screenPosition, List<RaycastResult> results)
    {
        s_rayData ??= new PointerEventData(null);
        s_rayData.Reset();
        s_rayData.Position = screenPosition;
        EventSystem.RaycastAllRaycasters(s_rayData, results);
    }

    static void Step()
    {
        float now = Time.UnscaledElapsed;
        float dt = Time.UnscaledDeltaTime;

        // Fingers that came up last frame are gone now.
        for (int i = s_fingers.Count - 1; i >= 0; i--)
            if (!s_fingers[i].Set)
            {
                s_pool.Push(s_fingers[i]);
                s_fingers.RemoveAt(i);
            }
        for (int i = 0; i < s_fingers.Count; i++)
        {
            var f = s_fingers[i];
            f.Down = f.Up = f.Tap = false;
            f.LastScreenPosition = f.ScreenPosition;
        }

        var touches = Input.Touches;
        if (touches.Count > 0 || !SimulateWithMouse)
        {
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                var f = Find(t.FingerId) ?? Add(t.FingerId, t.Position);
                f.ScreenPosition = t.Position;
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) f.Set = false;
                else f.Touched = true;
            }
            // A finger no longer listed has come up; so has the simulated mouse finger once touches appear.
            for (int i = 0; i < s_fingers.Count; i++)
            {
                var f = s_fingers[i];
                if (f.Set && !f.Touched && !f.Down) f.Set = false;
                f.Touched = false;
            }
        }
        else
        {
            var f = Find(-1);
            if (Input.GetMouseButton(0))
            {
                f ??= Add(-1, Input.MousePosition);
                f.ScreenPosition = Input.MousePosition;
            }
            else if (f != null) f.Set = false;
            for (int i = 0; i < s_fingers.Count; i++)
                if (s_fingers[i].Index != -1) s_fingers[i].Set = false;
        }

        for (int i = 0; i < s_fingers.Count; i++)
        {
            var f = s_fingers[i];
            if (!f.Down) f.Age += dt;
            if (f.Set) continue;
            f.Up = true;
            bool tap = f.Age <= TapThreshold && Vector2.Distance(f.ScreenPosition, f.StartScreenPosition) <= TapMaxDistance;
            if (!tap) continue;
            f.Tap = true;
            bool inRow = now - s_lastTapTime <= TapThreshold && Vector2.Distance(f.ScreenPosition, s_lastTapPosition) <= TapMaxDistance;
            f.TapCount = inRow ? s_lastTapCount + 1 : 1;
            s_lastTapCount = f.TapCount;
            s_lastTapTime = now;
            s_lastTapPosition = f.ScreenPosition;
        }

        for (int i = 0; i < s_fingers.Count; i++)
        {
            var f = s_fingers[i];
            if (f.Down) Raise(FingerDown, f);
            if (f.Set || f.Up) Raise(FingerUpdate, f);
            if (f.Up) Raise(FingerUp, f);
            if (f.Tap) Raise(FingerTap, f);
        }
    }

    static Finger? Find(int index)
    {
        for (int i = 0; i < s_fingers.Count; i++)
            if (s_fingers[i].Index == index && s_fingers[i].Set) return s_fingers[i];
        return null;
    }

    static Finger Add(int index, Vector2 position)
    {
        var f = s_pool.Count > 0 ? s_pool.Pop() : new Finger(index);
        f.Index = index;
        f.Set = f.Down = true;
        f.Up = f.Tap = false;
        f.Touched = true;
        f.TapCount = 0;
        f.Age = 0;
        f.ScreenPosition = f.LastScreenPosition = f.StartScreenPosition = position;
        f.StartedOverGui = false;
        s_fingers.Add(f);
        RaycastUI(position, s_scratch);
        f.StartedOverGui = s_scratch.Count > 0;
        s_scratch.Clear();
        return f;
    }

    static void Raise(Action<Finger>? handlers, Finger f)
    {
        if (handlers == null) return;
        try { handlers(f); }
        catch (Exception e) { Log.Exception(e, f); }
    }

    static void Reset()
    {
        s_fingers.Clear();
        s_lastTapTime = float.NegativeInfinity;
        s_lastTapCount = 0;
    }

    sealed class TouchSystem : EngineSystem
    {
        public override int Order => EngineSystems.Touch;
        public override void EarlyUpdate() => Step();
        public override void Reset() => TouchInput.Reset();
    }
}
