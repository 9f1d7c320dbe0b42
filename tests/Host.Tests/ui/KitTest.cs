using System.Numerics;
using Engine;
using Engine.Events;
using Engine.UI;

namespace Ravo.Tests;

/// <summary>
/// A host test with an event system and an overlay canvas at scale 1 (canvas units are screen pixels from the
/// bottom-left of the 320 x 200 screen), and a mouse driven a frame at a time.
/// </summary>
public abstract class KitTest : HostTest
{
    protected KitTest(double frameTime = 0.05) : base(frameTime)
    {
        EventSystem.GetOrCreate();
        Canvas = new Node("Canvas").AddComponent<Canvas>();
        Canvas.Node.AddComponent<GraphicRaycaster>();
    }

    protected Canvas Canvas { get; }

    /// <summary>An image covering [x, x + w) x [y, y + h) of its parent, from the parent's bottom-left corner.</summary>
    protected static Image Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = new Node(name, parent);
        var r = n.AddComponent<UIRect>();
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return n.AddComponent<Image>();
    }

    protected void MoveTo(float x, float y, int frames = 1)
    {
        Backend.Input.MousePosition = new Vector2(x, y);
        Frames(frames);
    }

    protected void Press(float x, float y)
    {
        Backend.Input.MousePosition = new Vector2(x, y);
        Backend.Input.MouseButtons[0] = true;
        Frames(1);
    }

    protected void Release()
    {
        Backend.Input.MouseButtons[0] = false;
        Frames(1);
    }
}
