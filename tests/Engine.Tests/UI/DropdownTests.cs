/*
 * Opens a dropdown's list by click or by call and checks the choice, the closing and where the
 * list is placed. Make builds the whole hierarchy by hand, template included, and returns it after
 * one frame with the template hidden. An open list is found by name under the dropdown's node, and
 * its blocker under the canvas. The positions that the tests click follow from the offsets in
 * Make, so a change there moves the expected numbers too.
 */
using System.Numerics;
using Engine.Tests.Events;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A dropdown 150 x 30 whose template opens a list of 20-high items below it.</summary>
public sealed class DropdownTests : PointerTest
{
    /// <summary>
    /// The bar's foot is at y, the inset is the gap on each side between template and viewport, and
    /// options takes that many names from the front of a list of five.
    /// </summary>
    Dropdown Make(float y, float inset = 0, int options = 3)
    {
        var bg = Rect("Dropdown", 10, y, 150, 30);
        var dd = bg.Node.AddComponent<Dropdown>();
        dd.TargetGraphic = bg;
        var caption = Place(bg.Node, "Label", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero).Node.AddComponent<Text>();

        // Anchored to the bar's lower edge with its pivot at the top, the template hangs down 100
        // units, starting 2 below the bar: for y = 150 its top is at 148.
        var template = Place(bg.Node, "Template", Vector2.Zero, new(1, 0), new(0.5f, 1), new(0, 100), new(0, -2));
        template.Node.AddComponent<Image>();
        var viewport = Place(template.Node, "Viewport", Vector2.Zero, Vector2.One, new(0, 1), new(-2 * inset, -2 * inset), new(inset, -inset));
        viewport.Node.AddComponent<RectMask>();
        // The 28 units of height are one 20-high item with 4 above and 4 below; the item's -4
        // offset makes the upper gap.
        var content = Place(viewport.Node, "Content", new(0, 1), Vector2.One, new(0.5f, 1), new(0, 28));
        var item = Place(content.Node, "Item", new(0, 1), Vector2.One, new(0.5f, 1), new(0, 20), new(0, -4));
        var itemBg = item.Node.AddComponent<Image>();
        var toggle = item.Node.AddComponent<Toggle>();
        toggle.TargetGraphic = itemBg;
        var itemLabel = Place(item.Node, "Item Label", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero).Node.AddComponent<Text>();

        dd.Template = template;
        dd.CaptionText = caption;
        dd.ItemText = itemLabel;
        dd.AddOptions(new List<string> { "Apple", "Banana", "Cherry", "Durian", "Elderberry" }.Take(options).ToList());
        Frames(1);
        return dd;
    }

    [Fact]
    public void Choosing_an_item_sets_the_value_shows_it_and_closes_the_list()
    {
        var dd = Make(150);
        Assert.False(dd.Node.FindChild("Template")!.ActiveSelf);
        Assert.Equal("Apple", dd.CaptionText!.text);
        var values = new List<int>();
        dd.OnValueChanged.AddListener(values.Add);

        // The bar spans 150..180 upwards, so y = 165 is its middle.
        Click(50, 165);
        Assert.True(dd.IsExpanded);
        var list = dd.Node.FindChild("Dropdown List")!;
        var labels = list.GetComponentsInChildren<Text>().Select(t => t.text).ToArray();
        Assert.Equal(new[] { "Apple", "Banana", "Cherry" }, labels);

        // Items go down from 4 below the list's top (at 148): the third spans 84..104.
        Click(50, 94);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal(new[] { 2 }, values);
        Assert.Equal("Cherry", dd.CaptionText.text);
        // IsExpanded turns false at once, but the list and blocker nodes are looked for after
        // another frame.
        Frames(1);
        Assert.Null(dd.Node.FindChild("Dropdown List"));
        Assert.Null(Canvas.Node.FindChild("Blocker"));
    }

    [Fact]
    public void A_short_list_inside_an_inset_viewport_shows_its_last_item_whole()
    {
        // Four items of 20 plus the 8 around them fit the 100-high template: the list shrinks, but to what its
        // 4-unit inset viewport needs.
        var dd = Make(400, inset: 4, options: 4);
        // The items and gaps take 4 * 20 + 8 = 88, and the viewport's insets 8 more, so 96 is
        // enough. A list of just 88 would leave a viewport of 80, while the last item ends 84
        // below the content's top.
        dd.Show();
        var list = dd.Node.FindChild("Dropdown List")!;
        var viewport = list.FindChild("Viewport")!.GetComponent<UIRect>()!;
        var last = viewport.Node.FindChild("Content")!.Children[^1].GetComponent<UIRect>()!;
        var shown = new Vector3[4];
        var item = new Vector3[4];
        viewport.GetWorldCorners(shown);
        last.GetWorldCorners(item);
        // Corner 0 is the bottom left, and the 0.01 allows for rounding.
        Assert.True(item[0].Y >= shown[0].Y - 0.01f, $"the last item's foot {item[0].Y} is below the viewport's {shown[0].Y}");
        Assert.True(list.GetComponent<UIRect>()!.Rect.height < 100, "the list did not shrink");
    }

    [Fact]
    public void A_press_outside_the_open_list_closes_it_without_a_change()
    {
        var dd = Make(150);
        // The button covers 200..300 by 0..50, clear of the dropdown and its list, so the click at
        // (250, 25) would reach it if nothing lay in between.
        var behind = Rect("Behind", 200, 0, 100, 50).Node.AddComponent<Button>();
        int behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);
        Frames(1);
        Click(50, 165);
        Frames(1);
        Click(250, 25); // the blocker takes it
        Assert.False(dd.IsExpanded);
        Assert.Equal(0, dd.Value);
        Assert.Equal(0, behindClicks);
    }

    [Fact]
    public void Near_the_bottom_of_the_screen_the_list_opens_upwards()
    {
        // With the bar at 10..40, a list opening downwards would have its top at 8, with far too
        // little room for its items.
        var dd = Make(10);
        Click(50, 25);
        var list = dd.Node.FindChild("Dropdown List")!.GetComponent<UIRect>()!;
        var corners = new Vector3[4];
        list.GetWorldCorners(corners);
        Assert.True(corners[0].Y >= 40, $"list bottom at {corners[0].Y}"); // above the dropdown's top edge
    }

    [Fact]
    public void The_value_stays_within_the_options()
    {
        // Three options make 2 the highest index, so 7 is brought down to 2. With no options left
        // the value is 0 and the caption is empty.
        var dd = Make(150);
        dd.Value = 7;
        Assert.Equal(2, dd.Value);
        dd.ClearOptions();
        Assert.Equal(0, dd.Value);
        Assert.Equal("", dd.CaptionText!.text);
    }
}
