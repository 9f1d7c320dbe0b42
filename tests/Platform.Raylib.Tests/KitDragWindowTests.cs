using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Platform.Raylib.Tests;

/// <summary>
/// The kit gallery's drag demos in a real 1280x720 window on a packed release, driven by real X input (xdotool):
/// an item held and dragged from the bag into its slot and another into the bin, two heroes reordered, a swipe.
/// Positions are the gallery's layout in canvas units, which at 1280x720 are window pixels from the top-left.
/// </summary>
public sealed class KitDragWindowTests(VirtualDisplay display) : PlayerWindowTest("kit-drag", display), IClassFixture<VirtualDisplay>
{
    // Nine demo buttons squeeze into the 600-unit list: 44 + 16 * (600 - 476) / 144 units each, 10 apart.
    static double Button(int n) => 100 + (n - 1) * (57.78 + 10) + 28.9;

    // Bag cells: 84 units, 8 apart, five a row from (316, 202); the slot column's centre and its zones' heights.
    static (int, int) Cell(int k) => (316 + 92 * ((k - 1) % 5) + 42, 202 + 92 * ((k - 1) / 5) + 42);
    static readonly (int, int) SlotWeapon = (1058, 256), Bin = (1058, 616);
    // Heroes: five across 304..1236 (8 padding, 8 apart), their row centred at y 236; the swipe pad's centre.
    static (int, int) Hero(int k) => ((int)(312 + k * 184.8 + 88.4), 236);
    static readonly (int, int) Pad = (482, 486);

    bool WaitFor(string line, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains(line) && clock.Elapsed.TotalSeconds < seconds) Thread.Sleep(100);
        return Output.Contains(line);
    }

    void Click(string window, double x, double y, string line)
    {
        for (int attempt = 0; attempt < 3 && !Output.Contains(line); attempt++)
        {
            Xdotool("mousemove", "--window", window, S(x), S(y), "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.5");
            WaitFor(line, 4);
        }
        Assert.True(Output.Contains(line), $"the click at {x},{y} did not lead to '{line}': {Output}");
    }

    /// <summary>Press, hold for <paramref name="hold"/> seconds, move there in steps, rest, release; until the log says <paramref name="line"/>.</summary>
    void Drag(string window, (int X, int Y) from, (int X, int Y) to, string line, double hold = 0.4)
    {
        for (int attempt = 0; attempt < 3 && !Output.Contains(line); attempt++)
        {
            var args = new List<string> { "mousemove", "--window", window, S(from.X), S(from.Y), "sleep", "0.1", "mousedown", "1", "sleep", hold.ToString(CultureInfo.InvariantCulture) };
            for (int i = 1; i <= 10; i++)
                args.AddRange(["mousemove", "--window", window, S(from.X + (to.X - from.X) * i / 10.0), S(from.Y + (to.Y - from.Y) * i / 10.0), "sleep", "0.03"]);
            args.AddRange(["sleep", "0.2", "mouseup", "1", "sleep", "0.5"]);
            Xdotool([.. args]);
            WaitFor(line, 4);
        }
        Assert.True(Output.Contains(line), $"the drag {from} -> {to} did not lead to '{line}': {Output}");
    }

    static string S(double v) => Math.Round(v).ToString(CultureInfo.InvariantCulture);

    // The sword's colour (weapons are drawn orange-pink).
    static bool Weapon(Color32 c) => c.r > 220 && c.g > 135 && c.g < 180 && c.b > 90 && c.b < 140;

    [VirtualDisplayFact]
    public void Items_go_to_their_slot_and_the_bin_heroes_reorder_and_a_swipe_shows()
    {
        var window = StartKit();
        Click(window, 140, Button(8), "kit: showing demo 8 (Bag)");
        Thread.Sleep(500);
        var before = Shot();
        Assert.Equal(0, before.Count(SlotWeapon.Item1 - 20, SlotWeapon.Item2 - 10, 40, 20, Weapon));

        Drag(window, Cell(1), SlotWeapon, "kit: drag Sword to SlotWeapon");
        Drag(window, Cell(4), Bin, "kit: drag Axe binned");
        Thread.Sleep(500);
        var after = Shot();
        Assert.True(after.Count(SlotWeapon.Item1 - 20, SlotWeapon.Item2 - 10, 40, 20, Weapon) > 400, "the sword shows in the weapon slot");
        Assert.Equal(0, after.Count(Cell(4).Item1 - 20, Cell(4).Item2 - 20, 40, 40, Weapon)); // the axe is gone
        Assert.Equal(0, after.Count(Cell(1).Item1 - 20, Cell(1).Item2 - 20, 40, 40, Weapon)); // and the sword left its cell

        Click(window, 140, Button(9), "kit: showing demo 9 (Drag)");
        Drag(window, Hero(0), Hero(2), "kit: drag order B C A D E");
        Drag(window, Pad, (Pad.Item1 - 160, Pad.Item2), "kit: drag swipe left", hold: 0.05);
        Thread.Sleep(500);
        Shot(); // the heroes in their new order and "← 左 left" on the pad
        Assert.DoesNotContain("Error", Output);
    }
}
