using System.Numerics;
using Engine.Events;
using Engine.Platform;
using Engine.UI;
using Engine.Tests.UI;

namespace Engine.Tests.Events;

/// <summary>
/// A UI test with an event system and an overlay canvas at scale 1 with a raycaster, so canvas units are
/// screen pixels from the bottom-left corner (the screen is 320 x 200), and helpers that script the mouse.
/// </summary>
public abstract class PointerTest : UITest
{
    protected PointerTest()
    {
        EventSystem = EventSystem.GetOrCreate();
        Canvas = MakeCanvas();
        Canvas.Node.AddComponent<GraphicRaycaster>();
    }

    protected EventSystem EventSystem { get; }
    protected Canvas Canvas { get; }
    protected InputState In => Backend.Input;

    /// <summary>An image covering pixels [x, x + w) x [y, y + h) of the screen (relative to its parent's bottom-left corner).</summary>
    protected static Image Rect(Node parent, string name, float x, float y, float w, float h)
    {
        var r = Place(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return r.Node.AddComponent<Image>();
    }

    protected Image Rect(string name, float x, float y, float w, float h) => Rect(Canvas.Node, name, x, y, w, h);

    protected void MoveTo(float x, float y, int frames = 1)
    {
        In.MousePosition = new Vector2(x, y);
        Frames(frames);
    }

    protected void Press(float x, float y, int button = 0)
    {
        In.MousePosition = new Vector2(x, y);
        In.MouseButtons[button] = true;
        Frames(1);
    }

    protected void Release(int button = 0)
    {
        In.MouseButtons[button] = false;
        Frames(1);
    }

    protected void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>Presses at (x0, y0), moves to (x1, y1) in <paramref name="steps"/> frames, releases.</summary>
    protected void Drag(float x0, float y0, float x1, float y1, int steps = 5, bool release = true)
    {
        Press(x0, y0);
        for (int i = 1; i <= steps; i++) MoveTo(x0 + (x1 - x0) * i / steps, y0 + (y1 - y0) * i / steps);
        if (release) Release();
    }

    protected void Keys(params Key[] keys)
    {
        foreach (var k in keys) In.KeysDown.Add(k);
        Frames(1);
        foreach (var k in keys) In.KeysDown.Remove(k);
        Frames(1);
    }

    protected void Type(string text)
    {
        In.Text.Append(text);
        Frames(1);
    }
}
