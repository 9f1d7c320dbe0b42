using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>An engine test with helpers to build canvases and rectangles (the screen is 320 x 200).</summary>
public abstract class UITest : EngineTest
{
    protected static Canvas MakeCanvas(string name = "Canvas", float scale = 1f)
    {
        var node = new Node(name);
        var canvas = node.AddComponent<Canvas>();
        canvas.ScaleFactor = scale;
        return canvas;
    }

    protected static UIRect Place(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 position = default)
    {
        var n = new Node(name, parent);
        var r = n.AddComponent<UIRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = sizeDelta;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>A fixed-size rectangle centred on its parent's centre, moved by (<paramref name="x"/>, <paramref name="y"/>).</summary>
    protected static UIRect Box(Node parent, string name, float w, float h, float x = 0, float y = 0) =>
        Place(parent, name, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(w, h), new(x, y));

    protected static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The colour of a screen pixel, x and y from the bottom-left corner, after the last frame.</summary>
    protected Color32 Pixel(int x, int y)
    {
        var shot = Backend.Screenshot(out int w, out int h);
        int i = ((h - 1 - y) * w + x) * 4;
        return new Color32(shot[i], shot[i + 1], shot[i + 2], shot[i + 3]);
    }
}
