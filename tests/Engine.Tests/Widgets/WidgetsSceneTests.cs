/*
 * Runs the widgets scene in a headless engine that this class builds and tears down itself. The
 * constructor resets the world, opens the backend, creates the loop, starts collecting log
 * messages, then loads the scene and ticks three frames. The tests move the mouse, which ticks
 * once per call, and check widget state and that no warning or error was logged. World, log event
 * and asset resolver are static, so Dispose resets, unsubscribes and restores them.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Events;
using Engine.Platform;
using Engine.Serialization;
using Engine.UI;

namespace Engine.Tests.Widgets;

/// <summary>The widgets scene of the content folder, headless at 1280 x 720 (canvas scale 1, y up from the bottom).</summary>
public sealed class WidgetsSceneTests : IDisposable
{
    readonly HeadlessBackend _backend = new(1280, 720);
    readonly GameLoop _loop;
    /// <summary>
    /// Read before the constructor installs its own resolver, so that Dispose can restore it.
    /// </summary>
    readonly IAssetResolver? _previousResolver = AssetReferences.Resolver;
    readonly List<string> _problems = new();

    public WidgetsSceneTests()
    {
        World.Reset();
        _backend.Open(new WindowOptions("widgets", 1280, 720));
        // Each tick advances a fixed 0.05 s however long it really takes, so the ten frames after
        // the drag are half a second of gliding on any machine.
        _loop = new GameLoop(_backend, new GameLoopOptions { FixedFrameTime = 0.05 });
        // Subscribed before the scene loads, so that problems met while loading count too.
        Log.MessageReceived += OnLog;
        var content = Paths.FindRepositoryContent() ?? throw new InvalidOperationException("not run from the repository");
        AssetReferences.Resolver = new FileAssets(content);
        SceneFile.LoadInto(Scenes.Active, Path.Combine(content, "Scenes", "widgets.scene"));
        Frames(3);
    }

    void OnLog(string text, string stack, LogLevel level)
    {
        if (level != LogLevel.Info) _problems.Add(text);
    }

    public void Dispose()
    {
        // Unsubscribing first keeps messages from the teardown out of the list and lets go of this
        // instance. The loop is disposed only after the world is reset.
        Log.MessageReceived -= OnLog;
        AssetReferences.Resolver = _previousResolver;
        World.Reset();
        _loop.Dispose();
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) _loop.Tick();
    }

    static T Find<T>(string path) where T : class => Node.FindActive(path)?.GetComponent<T>() ?? throw new InvalidOperationException(path);

    // Window coordinates (from the top-left) as screen points.
    void Mouse(float x, float yFromTop, bool down)
    {
        _backend.Input.MousePosition = new Vector2(x, 720 - yFromTop);
        _backend.Input.MouseButtons[0] = down;
        Frames(1);
    }

    [Fact]
    public void It_loads_cleanly_with_an_event_system_and_fifty_rows_laid_out_in_its_scroll_view()
    {
        Assert.Empty(_problems);
        Assert.NotNull(EventSystem.Current);
        var content = Find<UIRect>("Canvas/ScrollView/Viewport/Content");
        Assert.Equal(50, content.Node.ChildCount);
        // 12 padding, 44 a row, 6 between: 12 + 50 x 44 + 49 x 6 + 12.
        Assert.Equal(2518, content.Rect.height, 2);
        var row2 = content.Node.GetChild(1).GetComponent<UIRect>()!;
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
        for (int y = 530; y >= 260; y -= 30) Mouse(900, y, true);
        Assert.Equal(270, content.AnchoredPosition.Y, 1); // the last 270 of the 300: the drag began at the first step
        Mouse(900, 260, false);
        // These ten frames must carry the content from 270 past 300 with no button held.
        Frames(10);
        Assert.True(content.AnchoredPosition.Y > 300, "it glides on after the release");

        var field = Find<InputField>("Canvas/Left/Input");
        // The click comes before the typing because it is what gives the field the focus.
        Mouse(300, 492, true);
        Mouse(300, 492, false);
        _backend.Input.Text.Append("hello");
        Frames(1);
        Assert.Equal("hello", field.Text);
        Assert.Empty(_problems);
    }
}
