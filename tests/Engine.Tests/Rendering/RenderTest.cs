using System.Numerics;
using Engine.Assets;
using Engine.Rendering;
using Engine.Tests.UI;

namespace Engine.Tests.Rendering;

/// <summary>Helpers for world rendering tests: a camera in front of the origin and solid sprite quads.</summary>
public abstract class RenderTest : UITest
{
    // Ortho size 1 on the 320 x 200 test screen: 100 pixels per unit, world (0, 0) at pixel (160, 100).
    protected static Camera MakeCamera(string name = "camera", float depth = 0)
    {
        var cam = new Node(name).AddComponent<Camera>();
        cam.Node.LocalPosition = new Vector3(0, 0, -10);
        cam.Orthographic = true;
        cam.OrthographicSize = 1f;
        cam.Depth = depth;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    protected static Sprite SolidSprite(Color32 c, int size = 100)
    {
        var tex = new Texture(4, 4, "solid");
        tex.Fill(c);
        return new Sprite(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4f / (size / 100f));
    }

    protected static SpriteRenderer Quad(string name, Color32 c, Vector3 at, int order = 0, int size = 100)
    {
        var r = new Node(name).AddComponent<SpriteRenderer>();
        r.Node.LocalPosition = at;
        r.Sprite = SolidSprite(c, size);
        r.SortingOrder = order;
        return r;
    }

}
