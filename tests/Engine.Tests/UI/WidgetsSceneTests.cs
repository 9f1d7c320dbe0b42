/*
 * Loads the widgets scene from the content folder, then drives it with simulated mouse and text
 * input. The constructor swaps in a file-based asset resolver, loads the scene and runs three
 * frames; each test then finds nodes by path, feeds input and reads the widgets' state. The
 * resolver is static, so Dispose puts the old one back for later tests.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Events;
using Engine.Serialization;
using Engine.UI;
using Ravo.Testing;

namespace Engine.Tests.UI;

/// <summary>The widgets scene of the content folder, headless at 1280 x 720 (canvas scale 1, y up from the bottom).</summary>
public sealed class WidgetsSceneTests : WorldTest
{
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the resolver that was in
    /// place before the swap.
    /// </summary>
    readonly IAssetResolver? _previousResolver = AssetReferences.Resolver;

    public WidgetsSceneTests() : base(1280, 720)
    {
        var content = TestRepository.Content;
        AssetReferences.Resolver = new FileAssets(content);
        SceneFile.LoadInto(Scenes.Active, Path.Combine(content, "Scenes", "widgets.scene"));
        Frames(3);
    }

    // Warnings and errors: a clean scene logs neither.
    IEnumerable<string> Problems => Logged.Where(l => l.Level != LogLevel.Info).Select(l => l.Text);

    public override void Dispose()
    {
        AssetReferences.Resolver = _previousResolver;
        base.Dispose();
    }

    static T Find<T>(string path) where T : class => Node.FindActive(path)?.GetComponent<T>() ?? throw new InvalidOperationException(path);

    // Window coordinates (from the top-left) as screen points.
    void Mouse(float x, float yFromTop, bool down)
    {
        // Screen y counts from the bottom: 316 from the top becomes 404. One frame runs per call,
        // so a press and its release are seen as two separate states.
        Backend.Input.MousePosition = new Vector2(x, 720 - yFromTop);
        Backend.Input.MouseButtons[0] = down;
        Frames(1);
    }

    [Fact]
    public void It_loads_cleanly_with_an_event_system_and_fifty_rows_laid_out_in_its_scroll_view()
    {
        Assert.Empty(Problems);
        Assert.NotNull(EventSystem.Current);
        var content = Find<UIRect>("Canvas/ScrollView/Viewport/Content");
        Assert.Equal(50, content.Node.ChildCount);
        // 12 padding, 44 a row, 6 between: 12 + 50 x 44 + 49 x 6 + 12.
        Assert.Equal(2518, content.Rect.height, 2);
        var row2 = content.Node.GetChild(1).GetComponent<UIRect>()!;
        // The second row's top is 12 + 44 + 6 = 62 below the content's top.
        Assert.Equal(-62, row2.Node.LocalPosition.Y + row2.Rect.yMax - content.Rect.yMax, 2);
        var bar = Find<Scrollbar>("Canvas/ScrollView/Scrollbar");
        Assert.Equal(580f / 2518, bar.Size, 3);
        Assert.Equal(1, bar.Value, 3);
    }

    [Fact]
    public void A_click_a_drag_and_typing_reach_the_toggle_the_scroll_view_and_the_field()
    {
        var sound = Find<Toggle>("Canvas/Left/Sound");
        Mouse(86, 316, true);
        Mouse(86, 316, false);
        Assert.True(sound.IsOn);

        var content = Find<UIRect>("Canvas/ScrollView/Viewport/Content");
        Mouse(900, 560, true);
        // Ten steps of 30 pixels, one frame each, from 530 to 260.
        for (int y = 530; y >= 260; y -= 30) Mouse(900, y, true);
        Assert.Equal(270, content.AnchoredPosition.Y, 1); // the last 270 of the 300: the drag began at the first step
        Mouse(900, 260, false);
        Frames(10);
        Assert.True(content.AnchoredPosition.Y > 300, "it glides on after the release");

        var field = Find<InputField>("Canvas/Left/Input");
        Mouse(300, 492, true);
        Mouse(300, 492, false);
        Backend.Input.Text.Append("hello");
        Frames(1);
        Assert.Equal("hello", field.Text);
        Assert.Empty(Problems);
    }
}
