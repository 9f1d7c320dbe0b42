/*
 * Drives materials, built-in shaders and image effects and checks the values or pixels that come
 * out. The first two tests look at material values and ownership and draw nothing. The others
 * build a scene with the inherited camera, quad and canvas helpers, advance it with Frames, then
 * read Pixel, so a changed material needs another Frames call before its effect can be checked.
 * Pixel coordinates count from the lower left of a 320 x 200 screen.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>Materials keyed by property id, the software built-in shaders, and image effects through render targets.</summary>
public class ShaderEffectTests : RenderTest
{
    static readonly Color32 Red = new(255, 0, 0, 255), Blue = new(0, 0, 255, 255), Green = new(0, 255, 0, 255);

    [Fact]
    public void Property_ids_are_stable_and_name_and_id_reach_the_same_value()
    {
        int a = Shader.PropertyToID("_Level");
        Assert.Equal(a, Shader.PropertyToID("_Level"));
        Assert.NotEqual(a, Shader.PropertyToID("_level"));
        Assert.Equal("_Level", Shader.PropertyName(a));

        var m = new Material(BuiltinShaders.RadialBlur);
        m.SetFloat(a, 3f);
        Assert.Equal(3f, m.GetFloat("_Level"));
        m.SetColor("_Tint", Color.Red);
        Assert.Equal(0f, m.GetFloat("_Tint"));            // a colour is not a float
        var copy = new Material(m);
        // The 9 goes into the copy and m still reads 3, so the copy constructor has to duplicate
        // the values, not share their storage.
        copy.SetFloat("_Level", 9f);
        Assert.Equal(3f, m.GetFloat(a));
        Assert.True(copy.HasProperty("_Tint"));
        Assert.Equal(Engine.Platform.BlendMode.Additive, BlendMode(BuiltinShaders.ParticlesAdditive));
        Assert.Equal(Engine.Platform.BlendMode.Alpha, BlendMode(BuiltinShaders.UIGrey));
    }

    /// <summary>
    /// In an expression in this class the bare name BlendMode means this method, which is why the
    /// asserts spell out the enum's namespace.
    /// </summary>
    static Engine.Platform.BlendMode BlendMode(string shader) => new Material(shader).Blend;

    [Fact]
    public void A_renderer_s_own_material_is_a_copy_and_the_shared_one_stays_shared()
    {
        var shared = new Material(BuiltinShaders.SpritesDefault);
        var a = Quad("a", Red, Vector3.Zero);
        var b = Quad("b", Red, Vector3.Zero);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material is what splits a from the shared material: from here on SharedMaterial
        // returns a's copy too, so the shared one is reachable only through the local variable and
        // b.
        a.Material.SetFloat("_X", 1f);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(shared.HasProperty("_X"));
    }

    [Fact]
    public void The_grey_shader_turns_colours_into_their_luminance()
    {
        MakeCamera();
        var q = Quad("q", Red, Vector3.Zero);
        q.SharedMaterial = new Material(BuiltinShaders.UIGrey);
        Frames(1);
        Assert.Equal(new Color32(76, 76, 76, 255), Pixel(160, 100)); // 0.299 x 255

        // The same shader on a UI image.
        var canvas = MakeCanvas();
        // Centred 100 left of the screen's middle, the box covers x 40 to 80, clear of the quad at
        // 110 to 210, so pixel (60, 100) shows the image alone.
        var img = Box(canvas.Node, "img", 40, 40, -100, 0).Node.AddComponent<Image>();
        img.Color = new Color(0, 0, 1, 1);
        img.Material = new Material(BuiltinShaders.UIGrey);
        Frames(1);
        Assert.Equal(new Color32(29, 29, 29, 255), Pixel(60, 100)); // 0.114 x 255
    }

    [Fact]
    public void A_page_flip_tween_carries_the_card_from_its_front_to_its_back()
    {
        MakeCamera();
        var card = new Node("card");
        card.AddComponent<MeshFilter>().Mesh = Mesh.Quad(1.6f, 1.6f);
        var mr = card.AddComponent<MeshRenderer>();
        // This is the renderer's own material, so later changes to it, including the tween's,
        // reach the card without assigning it back.
        var mat = mr.Material;
        mat.ShaderName = BuiltinShaders.PageFlip;
        mat.MainTexture = Solid(Red);
        mat.SetTexture(BuiltinShaders.BackTex, Solid(Green));
        Frames(1);
        Assert.Equal(Red, Pixel(160, 150));   // top half: front
        Assert.Equal(Red, Pixel(160, 50));

        // Linear easing makes the angle equal the elapsed share: ten frames of 0.05 s are half of
        // the 1 s tween, hence 0.5.
        Tweens.MaterialFloat(mat, BuiltinShaders.CurPageAngle, 1f, 1f).SetEase(Ease.Linear);
        Frames(10); // half way: the leaf stands on edge, the top shows the back, the bottom still the front
        Assert.Equal(0.5f, mat.GetFloat(BuiltinShaders.CurPageAngle), 3);
        Assert.Equal(Green, Pixel(160, 150));
        Assert.Equal(Red, Pixel(160, 50));
        Frames(10);
        Assert.Equal(Green, Pixel(160, 150));
        Assert.Equal(Green, Pixel(160, 50));
    }

    static Texture Solid(Color32 c)
    {
        var t = new Texture(4, 4);
        t.Fill(c);
        return t;
    }

    [Fact]
    public void Radial_blur_leaves_the_centre_sharp_and_blurs_towards_it_farther_out()
    {
        var cam = MakeCamera();
        var fx = cam.Node.AddComponent<MaterialImageEffect>();
        fx.ShaderName = BuiltinShaders.RadialBlur;
        var m = fx.Material;
        m.SetFloat(BuiltinShaders.CenterX, 0.5f);
        m.SetFloat(BuiltinShaders.CenterY, 0.5f);
        m.SetFloat(BuiltinShaders.BufferRadius, 0.3f);
        // A thin white bar near the left edge and one at the centre, both 2 px wide.
        Quad("edge", Color32.White, new Vector3(-1.4f, 0, 0), size: 2);
        // Size 2 means 4 texels at 200 per unit, 0.02 units or 2 pixels. The edge bar at x = -1.4
        // therefore covers pixels 19 and 20, and the samples at 17 and 14 lie outside it.
        Quad("centre", Color32.White, Vector3.Zero, size: 2);
        Frames(1);
        Assert.Equal(Color32.White, Pixel(20, 100)); // level 0: a plain copy
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(17, 100));

        m.SetFloat(BuiltinShaders.Level, 20f);
        Frames(1);
        // The limits are loose on purpose of direction only: the bar must lose light to its black
        // surroundings and the black beside it must gain some.
        Assert.True(Pixel(20, 100).r < 200, $"edge bar {Pixel(20, 100)}");
        Assert.True(Pixel(14, 100).r > 20, $"outside the edge bar {Pixel(14, 100)}"); // smeared outwards
        Assert.Equal(Color32.White, Pixel(160, 100)); // the blur ramps up from nothing at the centre
    }

    sealed class Recorder : ImageEffect
    {
        public Material? Through;
        public (int W, int H) Size;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Size = (source.Width, source.Height);
            // With Through left null the blit keeps the colours as they are, which the first
            // checks rely on; setting a material recolours the same image.
            Graphics.Blit(source, destination, Through);
        }
    }

    [Fact]
    public void Image_effects_get_the_camera_image_the_right_way_up_and_overlays_draw_after_them()
    {
        var cam = MakeCamera();
        var fx = cam.Node.AddComponent<Recorder>();
        Quad("low", Red, new Vector3(-1, -0.5f, 0));   // lower left
        Quad("high", Blue, new Vector3(1, 0.5f, 0));   // upper right
        var overlay = MakeCanvas();
        // The quads sit in opposite corners, so an image flipped either way would swap or lose
        // their colours. This box covers x 150 to 170 between them, where only the overlay can put
        // green.
        Box(overlay.Node, "label", 20, 20, 0, 0).Node.AddComponent<Image>().Color = new Color(0, 1, 0, 1);
        Frames(1);
        Assert.Equal((320, 200), fx.Size);
        Assert.Equal(Red, Pixel(60, 50));
        Assert.Equal(Blue, Pixel(260, 150));
        Assert.Equal(Green, Pixel(160, 100));

        fx.Through = new Material(BuiltinShaders.UIGrey);
        Frames(1);
        Assert.Equal(new Color32(76, 76, 76, 255), Pixel(60, 50));
        Assert.Equal(Green, Pixel(160, 100)); // the overlay is not greyed

        fx.Enabled = false;                    // straight to the screen again
        Frames(1);
        Assert.Equal(Red, Pixel(60, 50));
    }
}
