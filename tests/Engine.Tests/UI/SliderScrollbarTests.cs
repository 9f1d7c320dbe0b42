using System.Numerics;
using Engine.Tests.Events;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Sliders and scroll bars set from the pointer and shown by their fill and handle.</summary>
public sealed class SliderScrollbarTests : PointerTest
{
    // A 200 x 20 track at (50, 50) with a fill area and a handle area filling it.
    (Slider Slider, UIRect Fill, UIRect Handle) MakeSlider(SliderDirection direction)
    {
        var track = Rect("Slider", 50, 50, 200, 20);
        var slider = track.Node.AddComponent<Slider>();
        var fillArea = Place(track.Node, "Fill Area", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero);
        var fill = Place(fillArea.Node, "Fill", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero);
        fill.Node.AddComponent<Image>();
        var handleArea = Place(track.Node, "Handle Area", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero);
        var handle = Place(handleArea.Node, "Handle", Vector2.Zero, new(0, 1), new(0.5f, 0.5f), new(10, 0));
        handle.Node.AddComponent<Image>();
        slider.Direction = direction;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MaxValue = 10;
        Frames(1);
        return (slider, fill, handle);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 100, 2.5f)]
    [InlineData(SliderDirection.RightToLeft, 100, 7.5f)]
    public void A_press_sets_the_value_from_where_it_lands_and_a_drag_follows(SliderDirection direction, float x, float expected)
    {
        var (slider, fill, handle) = MakeSlider(direction);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        Press(x, 60);
        Assert.Equal(expected, slider.Value, 3);
        // The fill runs from the start edge to the value; the handle sits at it.
        float n = slider.NormalizedValue;
        if (direction == SliderDirection.LeftToRight) Assert.Equal((0f, n), (fill.AnchorMin.X, fill.AnchorMax.X));
        else Assert.Equal((1 - n, 1f), (fill.AnchorMin.X, fill.AnchorMax.X));
        Assert.Equal(direction == SliderDirection.LeftToRight ? n : 1 - n, handle.AnchorMin.X, 5);

        MoveTo(400, 60); // dragged past the end: clamped
        Assert.Equal(direction == SliderDirection.LeftToRight ? 10 : 0, slider.Value);
        Release();
        Assert.Equal(2, values.Count);
    }

    [Fact]
    public void Grabbing_the_handle_keeps_it_under_the_pointer_and_whole_numbers_round()
    {
        var (slider, _, _) = MakeSlider(SliderDirection.LeftToRight);
        slider.WholeNumbers = true;
        slider.Value = 5; // handle centre at x 150
        Frames(1);
        Press(153, 60); // 3 pixels right of the handle's centre: nothing moves
        Assert.Equal(5, slider.Value);
        MoveTo(174, 60);  // 21 further: 1.05 steps of 20 pixels
        Assert.Equal(6, slider.Value);
        Release();
        slider.SetValueWithoutNotify(20);
        Assert.Equal(10, slider.Value);
    }

    [Fact]
    public void The_boot_progress_bar_members_keep_working()
    {
        var node = new Node("Bar", Canvas.Node);
        node.AddComponent<UIRect>();
        var fill = Place(node, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var slider = node.AddComponent<Slider>();
        slider.FillRect = fill;
        float got = -1;
        slider.OnValueChanged.AddListener(v => got = v);
        slider.NormalizedValue = 0.25f;
        Assert.Equal((0.25f, 0.25f), (slider.Value, got));
        Assert.Equal(0.25f, fill.AnchorMax.X);
    }

    // A vertical bar: a 20 x 200 track at (250, 0), its handle filling it across.
    Scrollbar MakeScrollbar()
    {
        var track = Rect("Bar", 250, 0, 20, 200);
        var area = Place(track.Node, "Sliding Area", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero);
        var handle = Place(area.Node, "Handle", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero);
        handle.Node.AddComponent<Image>();
        var bar = track.Node.AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        bar.HandleRect = handle;
        bar.Size = 0.25f;
        Frames(1);
        return bar;
    }

    [Fact]
    public void A_scroll_bar_handle_follows_a_drag_and_the_track_pages_towards_the_pointer()
    {
        var bar = MakeScrollbar();
        var handle = bar.HandleRect!;
        Assert.Equal((0f, 0.25f), (handle.AnchorMin.Y, handle.AnchorMax.Y)); // value 0: at the bottom

        Press(260, 25);              // on the handle
        MoveTo(260, 100);            // 75 of the 150 pixels it can travel
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(0.375f, handle.AnchorMin.Y, 3);
        Release();

        Press(260, 190);             // on the track above the handle: one page up at once
        Assert.Equal(0.75f, bar.Value, 3);
        Frames(12);                  // held on: after 0.4 s it goes on paging until it reaches the pointer
        Release();
        Assert.Equal(1f, bar.Value, 3);
    }

    [Fact]
    public void Steps_round_the_scroll_bar_value()
    {
        var bar = MakeScrollbar();
        bar.NumberOfSteps = 5;
        bar.Value = 0.3f;
        Assert.Equal(0.25f, bar.Value);
    }
}
