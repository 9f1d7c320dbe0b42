/*
 * Opens the Layouts and Messages demos at several window sizes, checks that their parts fit, then
 * visits the five list tabs with a simulated mouse. For each tab it clears the selection in the
 * Lua module, presses the first cell, and asks the module which data it now holds as selected.
 * That shows the pointer reaches the cells at every size, not merely that they are drawn.
 */
using Engine;
using Engine.Platform;
using Engine.UI;
using RavoUI;

namespace Ravo.Tests;

/// <summary>The list-layout and chat-window demos on small, wide and tall screens: every part on screen, none on another, no fixed text cut, and a click reaches a row.</summary>
public class KitListLayoutsLayoutTests : KitGalleryTest
{
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void The_layouts_and_messages_demos_fit_the_screen_and_answer_the_pointer(int width, int height)
    {
        // The window size must be set before the scene is loaded and laid out.
        Backend.Open(new WindowOptions("kit", width, height));
        LoadKit();
        foreach (var (index, name) in new[] { (6, "Layouts"), (7, "Messages") })
        {
            Run($"require('kit.gallery').Show({index})");
            Frames(3);
            var panel = Node.FindActive("Canvas/Kit/DemoArea/" + name)!;
            var parts = panel.Children.Where(c => c.ActiveSelf).ToList();
            parts.Add(Node.FindActive("Canvas/Kit/DemoList/" + name)!);
            AssertOnScreenApart(parts, width, height);
            foreach (var text in panel.GetComponentsInChildren<Text>(includeInactive: false))
                if (text.Node.Name.EndsWith("Title") || text.Node.Name == "Label")
                    Assert.True(text.PreferredWidth <= text.GetComponent<UIRect>()!.Rect.width + 1, $"'{text.text}' is cut at {width}x{height}");
        }
        // Every tab shows its list, and a pointer press on its first shown cell selects it.
        Run("require('kit.gallery').Show(6)");
        foreach (var tab in new[] { "Grid", "Pages", "Gallery", "Pull", "Click" })
        {
            Press(Node.FindActive("Canvas/Kit/DemoArea/Layouts/Tabs/" + tab)!);
            var list = Node.FindActive("Canvas/Kit/DemoArea/Layouts/" + tab)!.GetComponent<ListView>()!;
            Assert.True(list.ShownItemCount > 0, $"{tab} shows nothing at {width}x{height}");
            var item = list.GetShownItemByItemIndex(0)!;
            // Grid rows keep their cells in RowItems and pages in PageItems; in the other layouts
            // the list item is the cell itself.
            var target = item.GetComponent<RowItems>()?.mItemList[0]?.Node ?? item.GetComponent<PageItems>()?.mItemList[0]?.Node ?? item.Node;
            Assert.True(ScreenRect(list.Node).Contains(ScreenRect(target).center), $"{tab}'s first cell is outside its list at {width}x{height}");
            // Two seconds at 0.05 a frame keep the press on the tab well apart from the press on
            // the cell.
            Frames(40);
            Run($"local l = require('kit.layouts') l.selected = {{}} l.lists.{tab}:ClearAllSelect()"); // so the press has to select
            Press(target);
            // Exactly the first data entry is selected, whichever layout took the press.
            Assert.Equal("1", Lua("table.concat(require('kit.layouts').Selection(), ',')"));
        }
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Holds the button for three frames at the node's centre, then gives the release two frames to
    /// take effect.
    /// </summary>
    void Press(Node node)
    {
        Backend.Input.MousePosition = ScreenRect(node).center;
        Backend.Input.MouseButtons[0] = true;
        Frames(3);
        Backend.Input.MouseButtons[0] = false;
        Frames(2);
    }
}
