using System.Numerics;
using Engine.Tests.Events;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A scroll view 200 x 100 at the screen's bottom-left corner over a content 200 x 500 anchored at its top:
/// the content's y runs from 0 (top rows shown) to 400 (bottom rows shown). Frames are 0.05 s.
/// </summary>
public sealed class ScrollViewTests : PointerTest
{
    readonly ScrollView _view;
    readonly UIRect _content;

    public ScrollViewTests()
    {
        var image = Rect("Scroll View", 0, 0, 200, 100);
        image.Node.AddComponent<RectMask>();
        _view = image.Node.AddComponent<ScrollView>();
        _view.Horizontal = false;
        _content = Place(image.Node, "Content", new(0, 1), new(0, 1), new(0, 1), new(200, 500));
        _content.Node.AddComponent<Image>();
        _view.Content = _content;
        Frames(1);
    }

    float Y => _content.AnchoredPosition.Y;

    void SetY(float y) => _content.AnchoredPosition = new Vector2(0, y);

    // Pointer moves of 20 pixels a frame: the drag begins on the first move, so the content follows the last four.
    [Theory]
    [InlineData(50, 150, 80)]     // up by 80
    [InlineData(50, 1050, 400)]   // far up: stops at the bottom of the content
    [InlineData(50, -50, 0)]      // down: the top row already shows
    public void Clamped_content_stops_at_the_edges(float from, float to, float expected)
    {
        _view.MovementType = MovementType.Clamped;
        _view.Inertia = false;
        Drag(100, from, 100, to, release: false);
        Assert.Equal(expected, Y, 3);
        Release();
        Frames(5);
        Assert.Equal(expected, Y, 3);
    }

    [Fact]
    public void Elastic_content_gives_way_less_and_less_past_an_edge_and_springs_back()
    {
        _view.Inertia = false;
        Drag(100, 50, 100, -50, release: false); // 80 past the top edge
        // Rubber band: of an overshoot of 80 in a view of 100, (1 - 1 / (80 * 0.55 / 100 + 1)) * 100 = 30.56 shows.
        Assert.Equal(-30.556f, Y, 2);
        Release();
        float last = Y;
        for (int i = 0; i < 12; i++)
        {
            Frames(1);
            Assert.True(Y >= last && Y <= 0, $"frame {i}: {Y} after {last}"); // back up, never past the edge
            last = Y;
        }
        Assert.Equal(0, Y, 1);
    }

    [Fact]
    public void Let_go_while_moving_it_glides_on_slowing_by_the_deceleration_rate()
    {
        _view.MovementType = MovementType.Unrestricted;
        SetY(100);
        Frames(1);
        Press(100, 50);
        for (int i = 1; i <= 5; i++) MoveTo(100, 50 + 10 * i); // 10 pixels (200 per second) a frame
        Assert.Equal(140, Y, 3);
        // The drag's velocity follows the measured one by half each frame: 0, 100, 150, 175, 187.5.
        Assert.Equal(187.5f, _view.Velocity.Y, 2);

        Release();
        // Then each frame keeps 0.135 ^ 0.05 of its speed and moves by speed x 0.05, until below 1 per second.
        float v = 187.5f, y = 140;
        double rate = Math.Pow(0.135, 0.05);
        while (true)
        {
            v = (float)(v * rate);
            if (v < 1) break;
            y += v * 0.05f;
        }
        Frames(80);
        Assert.Equal(y, Y, 2);
        Assert.Equal(Vector2.Zero, _view.Velocity);
    }

    // Ten pixels a frame for five frames, then frames with no pointer move before the release: one or two are
    // input arriving late and keep the fling; a real hold lets it fall away. A move after a gap is measured over it.
    [Theory]
    [InlineData(0, 187.5f)]
    [InlineData(1, 187.5f)]
    [InlineData(2, 187.5f)]
    [InlineData(12, 0.5f)]
    public void Frames_without_a_pointer_move_keep_the_velocity_until_the_pointer_is_really_still(int stillFrames, float atMost)
    {
        _view.MovementType = MovementType.Unrestricted;
        SetY(100);
        Frames(1);
        Press(100, 50);
        for (int i = 1; i <= 5; i++) MoveTo(100, 50 + 10 * i);
        Frames(stillFrames);
        if (atMost > 100) Assert.Equal(atMost, _view.Velocity.Y, 2);
        else Assert.InRange(_view.Velocity.Y, 0, atMost);

        // One more move of 10 after two empty frames is 10 pixels in 0.15 s, not 10 in 0.05 s.
        MoveTo(100, 110);
        if (stillFrames == 2) Assert.Equal(66.67f, _view.Velocity.Y, 1);
    }

    [Fact]
    public void Stop_movement_ends_a_glide()
    {
        _view.MovementType = MovementType.Unrestricted;
        Drag(100, 20, 100, 70);
        Frames(2);
        float y = Y;
        Assert.NotEqual(Vector2.Zero, _view.Velocity);
        _view.StopMovement();
        Frames(5);
        Assert.Equal(y, Y);
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity_and_turning_it_away_shows_what_is_above()
    {
        _view.MovementType = MovementType.Clamped;
        SetY(100);
        MoveTo(100, 50);
        In.Scroll = new Vector2(0, 1);
        Frames(1);
        Assert.Equal(80, Y, 3);
        In.Scroll = new Vector2(0, -3);
        Frames(1);
        Assert.Equal(140, Y, 3);
        In.Scroll = new Vector2(0, 10); // more than is left above: clamped
        Frames(1);
        Assert.Equal(0, Y, 3);
    }

    [Fact]
    public void The_normalised_position_is_one_at_the_top_and_zero_at_the_bottom_and_changes_are_reported()
    {
        var reported = new List<Vector2>();
        _view.OnValueChanged.AddListener(reported.Add);
        SetY(100);
        Assert.Equal(0.75f, _view.VerticalNormalizedPosition, 4);
        _view.VerticalNormalizedPosition = 0;
        Assert.Equal(400, Y, 3);
        _view.NormalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(200, Y, 3);
        Frames(1);
        Assert.Equal(0.5f, Assert.Single(reported).Y, 4);
    }

    [Theory]
    [InlineData(ScrollbarVisibility.Permanent, 50, true, 178)]
    [InlineData(ScrollbarVisibility.Permanent, 500, true, 178)]
    [InlineData(ScrollbarVisibility.AutoHide, 50, false, 178)]
    [InlineData(ScrollbarVisibility.AutoHide, 500, true, 178)]
    [InlineData(ScrollbarVisibility.AutoHideAndExpandViewport, 50, false, 200)]
    [InlineData(ScrollbarVisibility.AutoHideAndExpandViewport, 500, true, 178)]
    public void Scroll_bar_visibility_modes(ScrollbarVisibility mode, float contentHeight, bool shown, float viewportWidth)
    {
        // A viewport child leaving 22 on the right for a 20 wide bar, 2 apart.
        var viewport = Place(_view.Node, "Viewport", Vector2.Zero, Vector2.One, new(0, 1), new(-22, 0), new(0, 0));
        viewport.Node.AddComponent<RectMask>();
        _content.Node.SetParent(viewport.Node, false);
        _content.SizeDelta = new Vector2(200, contentHeight);
        _content.AnchoredPosition = Vector2.Zero;
        var track = Place(_view.Node, "Scrollbar", new(1, 0), Vector2.One, new(1, 1), new(20, 0));
        var handle = Place(track.Node, "Handle", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero);
        var bar = track.Node.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = SliderDirection.BottomToTop;
        _view.Viewport = viewport;
        _view.VerticalScrollbar = bar;
        _view.VerticalScrollbarSpacing = 2;
        _view.VerticalScrollbarVisibility = mode;
        Frames(2);

        Assert.Equal(shown, track.Node.ActiveSelf);
        Assert.Equal(viewportWidth, viewport.Rect.width, 3);
        if (contentHeight > 100)
        {
            Assert.Equal(0.2f, bar.Size, 3);    // 100 of 500 shows
            Assert.Equal(1f, bar.Value, 3);     // at the top
            bar.Value = 0;                      // the bar moves the content
            Assert.Equal(400, Y, 3);
        }
    }
}
