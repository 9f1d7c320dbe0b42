/*
 * Checks that a skeleton graphic draws its sprite tinted, and that a video player tracks play
 * state and time without decoding anything.
 */
using Engine.Assets;
using Engine.UI;
using Engine.Video;

namespace Engine.Tests.UI;

public class SkeletonVideoTests : UITest
{
    [Fact]
    public void A_skeleton_graphic_draws_its_sprite_tinted_by_its_colour()
    {
        var tex = new Texture(2, 2);
        tex.Fill(new Color32(255, 255, 255, 255));
        var g = Box(MakeCanvas().Node, "hero", 40, 40).Node.AddComponent<SkeletonGraphic>();
        g.Sprite = Sprite.Whole(tex);
        g.Color = new Color(1, 0, 0, 1);
        Frames(1);
        // White times red gives red; the pixel must lie inside the 40 x 40 box.
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(160, 100));
        Assert.Same(tex, g.MainTexture);
    }

    [Fact]
    public void A_video_player_keeps_its_state_without_decoding()
    {
        var v = new Node("video").AddComponent<VideoPlayer>();
        v.PlayOnAwake = false;
        Frames(1);
        // With no Url set, Play only logs a warning.
        v.Play();
        Assert.False(v.IsPlaying);
        Assert.Single(Logged, l => l.Level == LogLevel.Warning);

        v.Url = "file:///intro.mp4";
        v.Length = 0.3f;
        v.Play();
        Assert.True(v.IsPlaying);
        // Four frames of 0.05 s make 0.2; three more reach 0.35, past the length of 0.3.
        Frames(4);
        Assert.Equal(0.2, v.CurrentTime, 3);
        Frames(3);
        Assert.False(v.IsPlaying);              // its length has passed
        // Looping alone makes it count as playing again, without another Play.
        v.IsLooping = true;
        Assert.True(v.IsPlaying);
        v.Stop();
        Assert.False(v.IsPlaying);
    }
}
