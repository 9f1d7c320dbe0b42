/*
 * Boots the kit gallery at several window sizes, checks the layout of the Bag and Drag demos, then
 * plays them with a simulated mouse. Positions come from the nodes' current screen rectangles, so
 * the same steps work at every size, and results are read back from the demo's Lua modules. The
 * steps build on each other: each bag drag starts from the arrangement the previous one left, so
 * reordering them changes the expected cells.
 */
using System.Numerics;
using Engine;
using Engine.Platform;
using Engine.UI;

namespace Ravo.Tests;

/// <summary>
/// The bag and drag demos on small, wide and tall screens: every part on screen and apart, no fixed text cut,
/// and held drags that equip, swap, refuse and bin items, put the heroes in a new order, swipe and scroll the map.
/// </summary>
public class KitDragLayoutTests : KitGalleryTest
{
    const string Area = "Canvas/Kit/DemoArea/";

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void The_drag_demos_fit_the_screen_and_answer_the_pointer(int width, int height)
    {
        // The window has to have its size before the scene loads and is laid out.
        Backend.Open(new WindowOptions("kit", width, height));
        LoadKit();
        // The number is what the gallery's Show takes, the name is that of the demo's panel and of
        // its entry in the demo list.
        foreach (var (index, name) in new[] { (8, "Bag"), (9, "Drag") })
        {
            Run($"require('kit.gallery').Show({index})");
            Frames(3);
            var panel = Node.FindActive(Area + name)!;
            var parts = panel.Children.Where(c => c.ActiveSelf).ToList();
            parts.Add(Node.FindActive("Canvas/Kit/DemoList/" + name)!);
            AssertOnScreenApart(parts, width, height);
            // The slots are checked among themselves, apart from the panel's parts, because they
            // lie inside the Slots node and would count as overlapping it.
            var zones = name == "Bag" ? Node.FindActive(Area + "Bag/Slots")!.Children.ToList() : [];
            AssertOnScreenApart(zones, width, height);
            foreach (var text in panel.GetComponentsInChildren<Text>(includeInactive: false))
                if (text.Node.Name.EndsWith("Title") || text.Node.Name == "Label")
                    Assert.True(text.PreferredWidth <= text.GetComponent<UIRect>()!.Rect.width + 1, $"'{text.text}' is cut at {width}x{height}");
        }

        Run("require('kit.gallery').Show(8)");
        Frames(2);
        // Reads from the bag script which item a place holds, with "-" for an empty place.
        string At(string place) => (string)(Lua($"(require('kit.bag').at.{place} or {{name = '-'}}).name") ?? "");
        // A quick move on an item scrolls the bag and drags nothing.
        var content = Node.FindActive(Area + "Bag/Bag/Viewport/Content")!.GetComponent<UIRect>()!;
        float top = content.AnchoredPosition.Y;
        // Without a hold the pointer moves before the drag delay is over, so the scroll view takes
        // the gesture and the sword stays in Cell1.
        Drag(Item("Sword"), Item("Sword") + new Vector2(0, 90), hold: 0);
        Assert.True(content.AnchoredPosition.Y > top + 20, $"the bag did not scroll at {width}x{height}");
        Assert.Equal("Sword", At("Cell1"));
        var bagView = Node.FindActive(Area + "Bag/Bag")!.GetComponent<ScrollView>()!;
        // Movement is stopped first, as leftover scrolling would carry the content away from the
        // top again.
        bagView.StopMovement();
        bagView.VerticalNormalizedPosition = 1; // back to the top, where the positions below are
        Frames(2);

        // Into its slot; a shield is refused there; an axe swaps the sword back into the axe's cell; the bin deletes.
        Drag(Item("Sword"), Zone("SlotWeapon"));
        Assert.Equal("Sword", At("SlotWeapon"));
        Assert.Equal("-", At("Cell1"));
        // A refused drop changes neither side: the sword stays in the slot and the shield in its
        // cell.
        Drag(Item("Shield"), Zone("SlotWeapon"));
        Assert.Equal(("Sword", "Shield"), (At("SlotWeapon"), At("Cell2")));
        Drag(Item("Axe"), Zone("SlotWeapon"));
        Assert.Equal(("Axe", "Sword"), (At("SlotWeapon"), At("Cell4")));
        // Dropping on an occupied cell swaps the two: the sword goes from Cell4 to Cell3 and the
        // ring the other way.
        Drag(Item("Sword"), Item("Ring"));
        Assert.Equal(("Sword", "Ring"), (At("Cell3"), At("Cell4")));
        Drag(Item("Ring"), Zone("Bin"));
        Assert.Equal("-", At("Cell4"));
        Frames(1);
        // Inactive nodes are searched too, so a ring that was only hidden would still fail this.
        Assert.DoesNotContain(Node.FindActive(Area + "Bag")!.GetComponentsInChildren<UIArrayDrag>(includeInactive: true), d => d.Node.Name == "Ring");
        Assert.Equal("Ring binned", Lua("require('kit.bag').status.text"));

        Run("require('kit.gallery').Show(9)");
        Frames(2);
        // A lands where C was and B and C each move forward, so A ends at sibling index 2.
        Drag(Node.FindActive(Area + "Drag/Heroes/HeroA")!, Node.FindActive(Area + "Drag/Heroes/HeroC")!);
        Assert.Equal("B C A D E", Lua("require('kit.drag').Order()"));
        Assert.Equal(2, Node.FindActive(Area + "Drag/Heroes/HeroA")!.GetSiblingIndex());

        var pad = ScreenRect(Node.FindActive(Area + "Drag/Pad")!).center;
        // A short swipe scaled to the screen, 30 pixels at a height of 600 and 96 at 1920. Screen
        // Y grows upward, so the negative offset means down.
        Drag(pad, pad + new Vector2(0, -height * 0.05f), hold: 0);
        Assert.Equal("down", Lua("require('kit.drag').swipe"));

        var ground = Node.FindActive(Area + "Drag/Map/Ground")!;
        var from = ScreenRect(ground).center;
        // Dragging left moves the ground's normalized position up from its start; the sky must
        // then show the same value, to three decimals.
        Drag(from, from - new Vector2(ScreenRect(ground).width * 0.8f, 0), hold: 0);
        float g = (float)(double)Lua("require('kit.drag').ground.HorizontalNormalizedPosition")!;
        float s = (float)(double)Lua("require('kit.drag').sky.HorizontalNormalizedPosition")!;
        Assert.True(g > 0.02f, $"the ground did not scroll at {width}x{height}");
        Assert.Equal(g, s, 3);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Measured anew at each call because items change cells. Single throws if the name is missing
    /// or occurs twice.
    /// </summary>
    static Vector2 Item(string name) =>
        ScreenRect(Node.FindActive(Area + "Bag")!.GetComponentsInChildren<UIArrayDrag>().Single(d => d.Node.Name == name).Node).center;

    static Vector2 Zone(string name) => ScreenRect(Node.FindActive(Area + "Bag/Slots/" + name)!).center;

    void Drag(Node from, Node to) => Drag(ScreenRect(from).center, ScreenRect(to).center);

    /// <summary>Press, hold past the drag delay, move in steps and release.</summary>
    void Drag(Vector2 from, Vector2 to, float hold = 0.3f)
    {
        Backend.Input.MousePosition = from;
        Backend.Input.MouseButtons[0] = true;
        // At 0.05 seconds a frame the default hold gives 1 + 6 = 7 frames, or 0.35 seconds, while
        // a hold of 0 leaves just the one frame that registers the press.
        Frames(1 + (int)(hold / 0.05f));
        // Six equal steps, the last exactly on the target, so the drag passes through the points
        // between instead of jumping.
        for (int i = 1; i <= 6; i++)
        {
            Backend.Input.MousePosition = Vector2.Lerp(from, to, i / 6f);
            Frames(1);
        }
        // One more frame over the target before the button goes up, and two after it so that the
        // drop is handled before the caller asserts.
        Frames(1);
        Backend.Input.MouseButtons[0] = false;
        Frames(2);
    }
}
