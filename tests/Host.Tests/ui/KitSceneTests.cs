using System.Numerics;
using Engine;
using Engine.UI;

namespace Ravo.Tests;

/// <summary>
/// The kit gallery as a player meets it: the kit scene boots the scripts itself (a development build on the loose
/// scripts of the content folder), and its first demo is driven with the mouse at 60 frames a second.
/// </summary>
public class KitSceneTests : KitGalleryTest
{
    readonly Vector3[] _corners = new Vector3[4];

    public KitSceneTests() : base(frameTime: 1.0 / 60)
    {
        LoadKit();
        Assert.True(RavoLuaManager.Instance.IsLuaInit());
    }

    static Node Part(string name) => (Node)Lua($"require('kit.basics').parts:Find('{name}')")!;

    // The centre of a node's rectangle in screen pixels (the overlay canvas's world space).
    Vector2 Centre(Node node)
    {
        node.GetComponent<UIRect>()!.GetWorldCorners(_corners);
        var c = (_corners[0] + _corners[2]) / 2;
        return new Vector2(c.X, c.Y);
    }

    void Press(Vector2 at)
    {
        Backend.Input.MousePosition = at;
        Backend.Input.MouseButtons[0] = true;
        Frames(1);
    }

    void Release()
    {
        Backend.Input.MouseButtons[0] = false;
        Frames(1);
    }

    void Hold(Node node, double seconds)
    {
        Press(Centre(node));
        Frames((int)Math.Round(seconds * 60) - 1);
        Release();
    }

    void Click(Node node) => Hold(node, 0.1);

    static double Count => (double)Lua("require('kit.basics').count")!;

    [Fact]
    public void The_gallery_opens_its_first_demo_and_state_buttons_show_one_state()
    {
        Assert.Equal("Basics", Lua("require('kit.gallery').current"));
        Assert.True(Node.FindActive("Canvas/Kit/DemoList/Basics/Selected")!.ActiveSelf);
        var two = Part("state2");
        Click(two);
        Assert.Equal(["Selected"], two.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.Equal(["Normal"], Part("state1").Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.Equal(["Normal", "Disable"], Part("locked").Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Holding_plus_speeds_up_and_a_long_press_resets()
    {
        Click(Part("plus"));
        Assert.Equal(1.0, Count);
        Hold(Part("plus"), 2.0);
        // Ten steps in 2 s as the delay shrinks (delays end on whole frames), the later ones bigger: well above
        // the 1 + 10 that steady steps of one every 0.2 s would give.
        Assert.True(Count >= 20, $"count {Count} after holding 2 s");
        Assert.Equal(Count.ToString(), Part("count").GetComponent<Text>()!.text);
        double held = Count;
        Hold(Part("minus"), 0.5);
        double afterMinus = Count;
        Assert.Equal(held - 2, afterMinus); // two steps of one

        Hold(Part("reset"), 0.3); // shorter than its 0.6 s
        Assert.Equal(afterMinus, Count);
        Hold(Part("reset"), 1.0);
        Assert.Equal(0.0, Count);
        Hold(Part("minus"), 0.5);
        Assert.Equal(0.0, Count);
        Assert.Empty(Errors);
    }

    // A list button whose whole rectangle shows in the scroll view.
    Node ShownItem()
    {
        Part("scroll").GetComponent<UIRect>()!.GetWorldCorners(_corners);
        float bottom = _corners[0].Y, top = _corners[2].Y;
        var content = Part("content");
        for (int i = 0; i < content.ChildCount; i++)
        {
            var item = content.GetChild(i);
            if (!item.ActiveSelf) continue;
            var c = Centre(item);
            if (c.Y > bottom + 20 && c.Y < top - 20) return item;
        }
        throw new InvalidOperationException("no list button shows");
    }

    void Stroke(Node item, Vector2 step, int steps = 6)
    {
        var at = Centre(item);
        Press(at);
        for (int i = 1; i <= steps; i++)
        {
            Backend.Input.MousePosition = at + step * i;
            Frames(1);
        }
        Release();
    }

    [Fact]
    public void A_drag_on_a_list_button_scrolls_the_list_and_a_sideways_swipe_stars_it()
    {
        var content = Part("content").GetComponent<UIRect>()!;
        var item = Part("content").GetChild(1);
        Click(item);
        Assert.Equal("Item 2", Lua("require('kit.basics').clicked"));
        RavoLuaManager.Instance.m_luaState!.DoString("require('kit.basics').clicked = nil");

        Stroke(item, new Vector2(0, 12));
        Assert.True(content.AnchoredPosition.Y > 40, $"the list moved up: {content.AnchoredPosition.Y}");
        Assert.Null(Lua("require('kit.basics').clicked"));
        Frames(60); // the list comes to rest

        var shown = ShownItem();
        Stroke(shown, new Vector2(8, 0), 5);
        Assert.Equal(true, Lua($"require('kit.basics').starred['{shown.Name}']"));
        Assert.True(shown.FindChild("Star")!.ActiveSelf);
        Assert.Null(Lua("require('kit.basics').clicked")); // the swipe was no click
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_held_repeat_button_inside_a_pass_through_row_keeps_stepping_and_a_drag_on_it_still_scrolls()
    {
        var row = ShownItem();
        Run($$"""
            local row = require('kit.basics').parts:Find('content'):FindChild('{{row.Name}}')
            local plus = Engine.Node('plus', row)
            plus:AddComponent(Engine.UI.UIRect).SizeDelta = System.Numerics.Vector2(30, 30)
            plus:AddComponent(Engine.UI.Image)
            local rc = plus:AddComponent(RavoUI.RepeatClick)
            rc.clickType = RavoUI.RepeatClick.ClickType.Repeat
            probe = { steps = 0, completes = 0 }
            rc.OnRepeatClick:AddListener(function(_, n) probe.steps = n end)
            rc.OnRepeatClickComplete:AddListener(function() probe.completes = probe.completes + 1 end)
            """);
        Frames(1);
        var plus = row.FindChild("plus")!;
        Backend.Input.MousePosition = Centre(plus); // a mouse hovers "+" before it presses
        Frames(1);
        Press(Centre(plus));
        Frames(59);
        // Steps at 0.2, 0.395, 0.585, 0.77 and 0.95 s: the press stays with "+" after the row hands it on.
        Assert.True((double)Lua("probe.steps")! >= 4, $"steps {Lua("probe.steps")} after holding 1 s");
        Assert.Equal(0.0, Lua("probe.completes"));
        Release();
        Assert.Equal(1.0, Lua("probe.completes"));

        // The row still hands a vertical drag that starts on "+" to the list, which ends the run.
        var content = Part("content").GetComponent<UIRect>()!;
        float before = content.AnchoredPosition.Y;
        Stroke(plus, new Vector2(0, 12));
        Assert.True(content.AnchoredPosition.Y > before + 40, $"the list moved up: {before} -> {content.AnchoredPosition.Y}");
        Assert.Equal(2.0, Lua("probe.completes"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Back_leads_to_the_start_menu_whose_kit_button_opens_the_gallery_again()
    {
        Click(Node.FindActive("Canvas/Kit/Header/Back")!);
        Frames(2);
        Assert.Equal("start", Scenes.Active.Name);
        var offer = Node.FindActive("Canvas/PreLoadRoot/OpenKit");
        Assert.NotNull(offer);
        Assert.Single(Scenes.Persistent.Roots, r => r.GetComponent<Main>() != null && !r.IsDestroyed);

        Click(offer!);
        Frames(2);
        Assert.Equal("kit", Scenes.Active.Name);
        Assert.Equal((double)Lua("#require('kit.gallery').demos")!, Node.FindActive("Canvas/Kit/DemoList")!.ChildCount); // one button per demo, none twice
        Assert.Equal(20, Part("content").ChildCount);
        Assert.Same(Main.instance, Scenes.Persistent.Roots.Single(r => r.GetComponent<Main>() != null).GetComponent<Main>());
        Assert.Empty(Errors);
    }
}
