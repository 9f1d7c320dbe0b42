using Engine.Assets;
using Engine.Serialization;
using Engine.UI;
using Ravo.Testing;

namespace Engine.Tests.Rendering;

/// <summary>The sample UI scene in the repository's content folder, drawn headless at 1280 x 720 (canvas scale 1).</summary>
public sealed class SampleSceneTests : WorldTest
{
    readonly IAssetResolver? _previousResolver = AssetReferences.Resolver;

    public SampleSceneTests() : base(1280, 720)
    {
    }

    // Warnings and errors: a clean scene logs neither.
    IEnumerable<string> Problems => Logged.Where(l => l.Level != LogLevel.Info).Select(l => l.Text);

    public override void Dispose()
    {
        AssetReferences.Resolver = _previousResolver;
        base.Dispose();
    }

    Color32 At(byte[] shot, int x, int yFromTop)
    {
        int i = (yFromTop * 1280 + x) * 4;
        return new Color32(shot[i], shot[i + 1], shot[i + 2], shot[i + 3]);
    }

    [Fact]
    public void The_sample_scene_loads_cleanly_and_draws_its_fills_and_clipped_rows()
    {
        var content = TestRepository.Content;
        AssetReferences.Resolver = new FileAssets(content);
        SceneFile.LoadInto(Scenes.Active, Path.Combine(content, "Scenes", "uidemo.scene"));
        for (int i = 0; i < 3; i++) Loop.Tick();
        Assert.Empty(Problems);

        var shot = Backend.Screenshot(out _, out _);
        Assert.Equal(new Color32(230, 51, 51, 255), At(shot, 100, 198));   // health fill (70%)
        Assert.Equal(new Color32(64, 64, 76, 255), At(shot, 500, 198));    // past the fill (0.3 x 255 rounds to even)
        // The rows' colours stop at the clip panel's bottom edge (y 646 from the top).
        int rowPixels = 0;
        for (int x = 672; x < 1200; x++)
            for (int y = 647; y < 667; y++)
            {
                var c = At(shot, x, y);
                if (c.r > 150 && c.b > 150 && c.g < 120) rowPixels++;
            }
        Assert.Equal(0, rowPixels);

        // Known batching: the two canvases that draw on their own, few calls each.
        var nested = Node.FindActive("Canvas/RightPanel")!.GetComponent<Canvas>()!;
        Assert.True(nested.RenderOrder > Node.FindActive("Canvas")!.GetComponent<Canvas>()!.RenderOrder);
        Assert.InRange(Backend.LastFrameDrawCalls, 2, 16);
    }
}
