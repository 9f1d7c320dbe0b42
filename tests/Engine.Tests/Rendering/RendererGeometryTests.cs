using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Sprites, meshes, lines and trails: what they put on the screen and in the draw calls.</summary>
public class RendererGeometryTests : RenderTest
{
    static readonly Color32 Red = new(255, 0, 0, 255);

    [Fact]
    public void Sprites_sit_on_their_pivot_and_flip_their_texture()
    {
        MakeCamera();
        // Left half red, right half blue; pivot at the bottom-left corner.
        var tex = new Engine.Assets.Texture(2, 1);
        tex.SetPixel(0, 0, Red);
        tex.SetPixel(1, 0, new Color32(0, 0, 255, 255));
        var sr = new Node("s").AddComponent<SpriteRenderer>();
        sr.Sprite = new Engine.Assets.Sprite(tex, new Rect(0, 0, 2, 1), Vector2.Zero, pixelsPerUnit: 2); // 1 x 0.5 units
        Frames(1);
        Assert.Equal(Red, Pixel(170, 120));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(250, 120));
        Assert.NotEqual(Red, Pixel(150, 120)); // nothing left of the pivot
        sr.FlipX = true;
        Frames(1);
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(170, 120));
        sr.Color = new Color(1, 1, 1, 0.5f);
        Frames(1);
        Assert.InRange(Pixel(250, 120).r, 120, 135); // half of the red over black
    }

    [Fact]
    public void A_pie_mesh_covers_its_share_of_the_circle_in_the_material_colour()
    {
        MakeCamera();
        var node = new Node("pie");
        node.AddComponent<MeshFilter>().Mesh = Mesh.Pie(0.8f, 32, 0.25f); // the quarter from +x to +y
        var mr = node.AddComponent<MeshRenderer>();
        mr.Material.Color = new Color(0, 1, 0, 1);
        Frames(1);
        Assert.Equal(new Color32(0, 255, 0, 255), Pixel(190, 130));
        Assert.NotEqual(new Color32(0, 255, 0, 255), Pixel(130, 130));
        Assert.NotEqual(new Color32(0, 255, 0, 255), Pixel(190, 70));
        Assert.Equal(32 * 3, Mesh.Pie(1, 32).Triangles.Length);
    }

    [Fact]
    public void Lines_draw_a_ribbon_through_their_positions_and_can_close_into_a_loop()
    {
        MakeCamera();
        Backend.RecordDrawCalls = true;
        var line = new Node("line").AddComponent<LineRenderer>();
        line.SetPositions([new(-1, 0, 0), new(0, 0.5f, 0), new(1, 0, 0)]);
        line.StartWidth = line.EndWidth = 0.1f;
        line.StartColor = line.EndColor = new Color(1, 0, 0, 1);
        Frames(1);
        var call = Assert.Single(Backend.FrameDrawCallLog, c => c.VertexCount == 6);
        Assert.Equal(12, call.IndexCount);
        Assert.Equal(Red, Pixel(110, 125));          // half way along the first segment
        Assert.NotEqual(Red, Pixel(110, 100));

        line.Loop = true;
        Frames(1);
        Assert.Contains(Backend.FrameDrawCallLog, c => c.VertexCount == 8 && c.IndexCount == 18);
        Assert.Equal(Red, Pixel(160, 100));          // the closing segment along y = 0

        line.PositionCount = 1;                      // nothing to join: only the camera's clear is drawn
        Frames(1);
        Assert.Single(Backend.FrameDrawCallLog);
    }

    [Fact]
    public void Trails_keep_points_for_their_time_and_clear_forgets_them()
    {
        MakeCamera();
        var trail = new Node("trail").AddComponent<TrailRenderer>();
        trail.Time = 0.12f;                          // a bit over two frames
        trail.MinVertexDistance = 0.1f;
        trail.StartColor = trail.EndColor = new Color(1, 0, 0, 1);
        trail.StartWidth = trail.EndWidth = 0.1f;
        for (int i = 0; i < 4; i++)
        {
            trail.Node.LocalPosition = new Vector3(-1 + i * 0.25f, 0, 0);
            Frames(1);
        }
        Assert.Equal(3, trail.PositionCount);          // the oldest has expired
        Assert.Equal(Red, Pixel(100, 100));          // between the kept points
        Frames(1);                                    // standing still: no new point, one more expires
        Assert.Equal(2, trail.PositionCount);

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        Frames(1);
        Assert.NotEqual(Red, Pixel(100, 100));
        Assert.Equal(1, trail.PositionCount);         // starts again from where the node is
        trail.Emitting = false;                       // no new points: the trail shrinks away
        trail.Node.LocalPosition = Vector3.Zero;
        Frames(3);
        Assert.Equal(0, trail.PositionCount);
    }
}
