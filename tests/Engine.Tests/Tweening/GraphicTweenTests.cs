/*
 * Checks tweens that write to UI rectangles, images, canvas groups and materials instead of plain
 * values. The first test runs several at once for 1 s and samples them after 10 and 20 frames,
 * half way and at the end. The second ends tweens from outside, by killing a material's and by
 * destroying an image's node.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Platform;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweening;

/// <summary>Tweens of rectangles, graphics, canvas groups and materials, 0.05 s per frame.</summary>
public class GraphicTweenTests : UITest
{
    [Fact]
    public void Rectangles_graphics_groups_and_materials_reach_their_values_half_way_and_at_the_end()
    {
        var canvas = MakeCanvas();
        var rect = Box(canvas.Node, "r", 10, 10);
        var img = rect.Node.AddComponent<Image>();
        var group = rect.Node.AddComponent<CanvasGroup>();
        var mat = new Material(BuiltinShaders.RadialBlur);
        rect.AnchorPosX(100, 1).SetEase(Ease.Linear);
        img.Fade(0, 1).SetEase(Ease.Linear);
        // Both this tween and the fade write the image's colour. Where they overlap the last write
        // in the frame counts, which is why alpha ends at 0.75 although the fade has reached 0.
        img.TweenColor(new Color(0, 0, 1, 1), 1).SetEase(Ease.Linear).SetDelay(0.5f);
        group.Fade(0.5f, 1).SetEase(Ease.Linear);
        Tweens.MaterialFloat(mat, "_Level", 10, 1).SetEase(Ease.Linear);
        Tweens.MaterialColor(mat, "_Tint", Color.Red, 1).SetEase(Ease.Linear);

        Frames(10);
        Assert.Equal(50f, rect.AnchoredPosition.X, 3);
        Assert.Equal(0.5f, img.Color.a, 3);
        Assert.Equal(0.75f, group.Alpha, 3);
        Assert.Equal(5f, mat.GetFloat(Shader.PropertyToID("_Level")), 3);
        Assert.Equal(0.5f, mat.GetColor("_Tint").r, 3);

        Frames(10);
        Assert.Equal(new Vector2(100, 0), rect.AnchoredPosition);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(10f, mat.GetFloat("_Level"));
        // The colour tween started at 0.5 s from the colour then (white, alpha 0.5): half way to blue, alpha 0.75.
        Assert.Equal(0.5f, img.Color.r, 3);
        Assert.Equal(0.75f, img.Color.a, 3);
    }

    [Fact]
    public void Killing_the_target_stops_its_tweens_and_a_destroyed_graphic_ends_them()
    {
        var canvas = MakeCanvas();
        var img = Box(canvas.Node, "r", 10, 10).Node.AddComponent<Image>();
        var mat = new Material();
        img.Fade(0, 1).SetEase(Ease.Linear);
        Tweens.MaterialFloat(mat, "_X", 1, 1).SetEase(Ease.Linear);
        Frames(4);
        // Four frames bring the value to 0.2; completing on kill jumps it to 1. The count is 1
        // because the image's fade has another target.
        Assert.Equal(1, Tweens.Kill(mat, complete: true));
        Assert.Equal(1f, mat.GetFloat("_X"));
        float a = img.Color.a;
        EngineObject.DestroyImmediate(img.Node);
        // Were the fade still running, these frames would take alpha from 0.8 to 0.7.
        Frames(2);
        Assert.False(Tweens.IsTweening(img));
        Assert.Equal(a, img.Color.a);
    }
}
