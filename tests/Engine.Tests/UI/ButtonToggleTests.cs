/*
 * Drives buttons, toggles and toggle groups with simulated mouse and keyboard input and checks the
 * clicks, tints and on/off states that follow. The pointer tests share one path: place controls by
 * x, y, width and height, run a frame, then click inside or press and release at chosen points.
 * Listeners count or collect events, so a test can tell a missing event from a repeated one. Fades
 * move on with the frames, so the number of frames run before a colour is read is part of the
 * check.
 */
using System.Numerics;
using Engine.Events;
using Engine.Tests.Events;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Buttons, state tints, toggles and toggle groups driven by the mouse.</summary>
public sealed class ButtonToggleTests : PointerTest
{
    [Fact]
    public void A_button_clicks_on_the_left_button_only_and_not_while_non_interactable()
    {
        var button = Rect("Ok", 10, 10, 100, 40).Node.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Frames(1);
        Click(50, 30);
        // Button 1 goes down and up over the same point that just clicked, so the count staying at
        // 1 comes from the choice of button and not from the position.
        Press(50, 30, button: 1);
        Release(button: 1);
        Assert.Equal(1, clicks);
        button.Interactable = false;
        Click(50, 30);
        Assert.Equal(1, clicks);
        var group = button.Node.AddComponent<CanvasGroup>();
        // The button's own flag goes back to true first, which leaves the group on the same node
        // as the one thing that can stop the next click.
        button.Interactable = true;
        group.Interactable = false; // a group above can stop it too
        Click(50, 30);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Submit_on_a_selected_button_clicks_it()
    {
        var button = Rect("Ok", 10, 10, 100, 40).Node.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Enter goes to the selected node, so the button has to be selected first; the pointer
        // plays no part here.
        EventSystem.SetSelectedNode(button.Node);
        Keys(Engine.Platform.Key.Enter);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_target_graphic_is_tinted_by_state_and_fades_over_the_fade_duration()
    {
        var image = Rect("Ok", 10, 10, 100, 40);
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        var colors = ColorBlock.Default;
        colors.HighlightedColor = new Color(1, 1, 0, 1);
        colors.PressedColor = new Color(1, 0, 0, 1);
        colors.DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        colors.FadeDuration = 0.1f; // two frames
        button.Colors = colors;
        Frames(1);
        Assert.Equal(Color.White, image.RendererColor);

        // The blue channel shows the fade: it goes from 1 in white to 0 in the highlighted colour,
        // so half of the 0.1 s fade leaves 0.5.
        MoveTo(50, 30);
        Assert.Equal(new Color(1, 1, 0.5f, 1), image.RendererColor); // half way to highlighted after one frame
        Frames(1);
        Assert.Equal(new Color(1, 1, 0, 1), image.RendererColor);
        Press(50, 30);
        Frames(2);
        Assert.Equal(new Color(1, 0, 0, 1), image.RendererColor);
        Release();
        Frames(2);
        Assert.Equal(colors.SelectedColor, image.RendererColor); // released over it, and now selected
        button.Interactable = false;
        Frames(2);
        Assert.Equal(colors.DisabledColor, image.RendererColor);

        // The tint reaches the screen: the image's own colour times the renderer colour.
        image.Color = new Color(1, 1, 1, 1);
        // The button is still non-interactable, so the disabled colour applies, and a zero fade
        // lets it arrive within the single frame below. White times (0, 0, 1, 1) gives pure blue
        // on the screen.
        button.Colors = new ColorBlock { DisabledColor = new Color(0, 0, 1, 1), FadeDuration = 0 };
        Frames(1);
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(50, 30));
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_mark()
    {
        var box = Rect("Box", 10, 10, 40, 40);
        var mark = Rect(box.Node, "Mark", 5, 5, 30, 30);
        var toggle = box.Node.AddComponent<Toggle>();
        toggle.Graphic = mark;
        // Without a transition the mark's alpha jumps between 0 and 1, so it can be read straight
        // after a click with no frames for a fade.
        toggle.ToggleTransition = ToggleTransition.None;
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        Frames(1);
        Assert.Equal(0, mark.RendererAlpha);
        Click(30, 30);
        Assert.True(toggle.IsOn);
        Assert.Equal(1, mark.RendererAlpha);
        Click(30, 30);
        Assert.False(toggle.IsOn);
        // Sets the state after both clicks have been recorded; a notification here would add a
        // third entry to the list.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, changes);
    }

    /// <summary>
    /// The expected numbers are 1-based positions of the toggle that is on, with 0 for none. The
    /// clicks go to the first, the first again, then the second toggle.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1, 1, 2 })] // one stays on: clicking the one that is on keeps it on
    [InlineData(true, new[] { 1, 0, 2 })]  // may switch off: clicking it again turns it off
    public void A_group_keeps_its_toggles_exclusive(bool allowSwitchOff, int[] onAfterEachClick)
    {
        var groupNode = new Node("Group", Canvas.Node);
        var group = groupNode.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new Toggle[2];
        for (int i = 0; i < 2; i++)
        {
            // The toggles span 10..50 and 70..110 across, so clicks at x = 30 and x = 90 each hit
            // one of them.
            toggles[i] = Rect($"T{i}", 10 + i * 60, 10, 40, 40).Node.AddComponent<Toggle>();
            toggles[i].Group = group;
        }
        Frames(1);
        if (allowSwitchOff) Assert.Null(group.GetFirstActiveToggle());
        else Assert.Same(toggles[0], group.GetFirstActiveToggle()); // started with none on: the first is turned on

        float[] xs = { 30, 30, 90 };
        for (int k = 0; k < xs.Length; k++)
        {
            Click(xs[k], 30);
            int on = group.GetFirstActiveToggle() is { } t ? Array.IndexOf(toggles, t) + 1 : 0;
            Assert.Equal(onAfterEachClick[k], on);
            // The lookup above returns just the first active toggle, so a second one left on would
            // go unnoticed without this count.
            Assert.True(toggles.Count(t => t.IsOn) <= 1);
        }
    }

    [Fact]
    public void A_toggle_that_is_not_in_the_group_is_refused()
    {
        var group = new Node("Group", Canvas.Node).AddComponent<ToggleGroup>();
        // The toggle's Group is not set, so the group does not know it and must throw instead of
        // switching its members.
        var stray = Rect("Stray", 0, 0, 10, 10).Node.AddComponent<Toggle>();
        var e = Assert.Throws<ArgumentException>(() => group.NotifyToggleOn(stray));
        Assert.Contains("is not part of ToggleGroup", e.Message);
    }
}
