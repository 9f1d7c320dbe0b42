/*
 * Checks the meshes and native sizes that images produce, by reading back their vertices. A test
 * builds an image centred on its pivot, changes its properties and reads the mesh through Mesh or
 * Area, which both bring the canvases up to date first. Positions are relative to the pivot, so a
 * centred 200 x 100 image runs from (-100, -50) to (100, 50). Sliced images are judged by their
 * distinct coordinates, filled ones by covered area or by the side they lie on.
 */
using System.Numerics;
using Engine.Assets;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageTests : UITest
{
    static Sprite MakeSprite(int w, int h, Vector4 border = default) => Sprite.Whole(new Texture(w, h, "sprite"), border);

    Image MakeImage(float w, float h, Sprite? sprite = null)
    {
        var canvas = MakeCanvas();
        var node = Box(canvas.Node, "img", w, h).Node;
        var img = node.AddComponent<Image>();
        img.Sprite = sprite;
        return img;
    }

    static Vector3[] Mesh(Image img)
    {
        // Property changes reach the mesh in a canvas update; without it the vertices could still
        // be those of the previous settings.
        Canvas.ForceUpdateCanvases();
        return img.MeshVertices.ToArray().Select(v => v.Position).ToArray();
    }

    // Area covered by the triangles, in square units.
    static float Area(Image img)
    {
        Canvas.ForceUpdateCanvases();
        var v = img.MeshVertices;
        var idx = img.MeshIndices;
        float sum = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]].Position; var b = v[idx[i + 1]].Position; var c = v[idx[i + 2]].Position;
            // Half the cross product of two edges is the triangle's area, and Abs makes the
            // winding irrelevant. For (0, 0), (100, 0), (100, 100) it is 100 * 100 / 2 = 5000, so
            // two such triangles cover a 100 x 100 square. Overlapping triangles would count
            // twice.
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return sum;
    }

    [Fact]
    public void Simple_stretches_and_preserve_aspect_fits_the_sprite_by_the_pivot()
    {
        var img = MakeImage(200, 100, MakeSprite(50, 50));
        var p = Mesh(img);
        Assert.Equal(4, p.Length);
        Assert.Equal(new Vector3(-100, -50, 0), p[0]);
        Assert.Equal(new Vector3(100, 50, 0), p[2]);

        // The largest square in 200 x 100 is 100 x 100, and the centred pivot leaves 50 free on
        // either side.
        img.PreserveAspect = true;
        p = Mesh(img);
        Assert.Equal(new Vector3(-50, -50, 0), p[0]);
        Assert.Equal(new Vector3(50, 50, 0), p[2]);

        img.UIRect.Pivot = V(0, 0); // the square hugs the pivot's side
        p = Mesh(img);
        Assert.Equal(new Vector3(0, 0, 0), p[0]);
        Assert.Equal(new Vector3(100, 100, 0), p[2]);
    }

    [Fact]
    public void Sliced_keeps_corners_and_shrinks_borders_that_do_not_fit()
    {
        // 40 x 40 sprite with a 10-pixel border; 100 pixels per unit over a reference of 100: one pixel per unit.
        var img = MakeImage(100, 60, MakeSprite(40, 40, new Vector4(10, 10, 10, 10)));
        img.Type = ImageType.Sliced;
        var p = Mesh(img);
        // Nine quads of four vertices, which do not share corners. The Distinct calls below reduce
        // them to the four grid lines in each direction.
        Assert.Equal(9 * 4, p.Length);
        var xs = p.Select(v => v.X).Distinct().Order().ToArray();
        var ys = p.Select(v => v.Y).Distinct().Order().ToArray();
        Assert.Equal([-50, -40, 40, 50], xs);
        Assert.Equal([-30, -20, 20, 30], ys);
        // The border is 10 of the sprite's 40 pixels, so the inner lines lie at 0.25 and 0.75
        // whatever the size of the image.
        var uvs = img.MeshVertices.ToArray().Select(v => v.Uv0.X).Distinct().Order().ToArray();
        Assert.Equal([0, 0.25f, 0.75f, 1], uvs);

        img.FillCenter = false;
        Assert.Equal(8 * 4, Mesh(img).Length);

        // Two borders of 10 want 20 units but get 10, so each shrinks to 5. The middle column has
        // no width, and its two lines fall together at 0.
        img.UIRect.SizeDelta = V(10, 60); // narrower than both borders: they share the width
        xs = Mesh(img).Select(v => v.X).Distinct().Order().ToArray();
        Assert.Equal([-5, 0, 5], xs);

        img.PixelsPerUnitMultiplier = 2; // borders at half size
        img.UIRect.SizeDelta = V(100, 60);
        Assert.Equal([-50, -45, 45, 50], Mesh(img).Select(v => v.X).Distinct().Order().ToArray());
    }

    // Fill amount against covered share of the rectangle, for each method and origin.
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 1, 1f, 1f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 3, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial90, 0, 1f, 1f)]
    [InlineData(FillMethod.Radial360, 0, 0f, 0f)]
    public void Filled_covers_the_fill_amount_of_a_square(FillMethod method, int origin, float amount, float share)
    {
        var img = MakeImage(100, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // Share and amount can be equal because the radial rows stop at multiples of 45 degrees,
        // where a square's symmetry makes the swept angle and the covered area agree. An amount
        // such as 1/6 of a full turn would cover a different share.
        Assert.Equal(share * 100 * 100, Area(img), 1);
    }

    [Fact]
    public void Radial_fill_turns_the_chosen_way_from_its_origin()
    {
        // A quarter of a full turn from the bottom: clockwise sweeps the bottom-left quarter, counter-clockwise the bottom-right.
        var img = MakeImage(100, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.25f;
        // The pivot is in the centre, so the signs of x and y tell which quarter a vertex belongs
        // to.
        Assert.True(Mesh(img).All(v => v.X <= 0.01f && v.Y <= 0.01f));
        img.FillClockwise = false;
        Assert.True(Mesh(img).All(v => v.X >= -0.01f && v.Y <= 0.01f));

        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = (int)OriginHorizontal.Right;
        img.FillAmount = 0.5f;
        // Half of the 100-wide image filled from the right covers x from 0 to 50.
        var p = Mesh(img);
        Assert.Equal(0, p.Min(v => v.X), 3);
        Assert.Equal(50, p.Max(v => v.X), 3);
    }

    [Fact]
    public void Native_size_uses_the_sprite_pixels_per_unit_and_the_canvas_reference()
    {
        var img = MakeImage(10, 10, new Sprite(new Texture(64, 32), new Rect(0, 0, 64, 32), new(0.5f, 0.5f), pixelsPerUnit: 200));
        img.SetNativeSize();
        Assert.Equal(V(32, 16), img.UIRect.SizeDelta); // 200 pixels per unit against a reference of 100
        Assert.Equal(32, img.PreferredWidth);

        // A raw image goes by its texture's pixels and the part of it that UvRect shows: 40 * 0.5
        // by 20 * 1 gives 20 x 20.
        var raw = img.Node.Parent!.AddComponent<RawImage>();
        var tex = new Texture(40, 20);
        raw.Texture = tex;
        raw.UvRect = new Rect(0, 0, 0.5f, 1f);
        raw.SetNativeSize();
        Assert.Equal(V(20, 20), raw.UIRect.SizeDelta);
    }
}
