using System.Diagnostics;
using Engine;

namespace Platform.Raylib.Tests;

/// <summary>
/// The kit gallery's quest log tree in a real window on a packed release, driven by real X input (xdotool):
/// close and reopen a chapter by clicking its row and pick a quest. Window pixels from the top-left (1280 x 720,
/// scale 1): the log's first row (chapter 1, 56 high) is centred at y 298, rows follow 62 (chapters) and 48
/// (quests) apart. With RAVO_KEEP_SHOTS set to a folder the screenshots are copied there as kit-quests-N.png.
/// </summary>
public sealed class KitQuestsWindowTests(VirtualDisplay display) : PlayerWindowTest("kit-quests", display), IClassFixture<VirtualDisplay>
{
    // Waits for the log to gain a line containing the text after what it held before the action.
    bool WaitForLine(string text, int from, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (Output.IndexOf(text, from, StringComparison.Ordinal) >= 0) return true;
            Thread.Sleep(100);
        }
        return false;
    }

    // Clicks until the log shows what the click leads to: on a loaded machine one frame can swallow a short press.
    void ClickUntil(string window, int x, int y, string line)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int from = Output.Length;
            Xdotool("mousemove", "--window", window, x.ToString(), y.ToString(), "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.3");
            if (WaitForLine(line, from, 5)) return;
        }
        Assert.Fail($"no '{line}' after clicking ({x}, {y}): {Output}");
    }

    static bool Picked(Color32 c) => c.r > 150 && c.g is > 70 and < 140 && c.b < 70;

    [VirtualDisplayFact]
    public void A_chapter_closes_and_opens_on_a_click_and_a_quest_is_picked()
    {
        var window = StartKit();
        ClickUntil(window, 140, 410, "kit: showing demo 5"); // the fifth demo button: the quest log
        var loading = Shot(); // the spinner over the log
        Assert.True(WaitForLine("kit: quest log loaded", 0, 10), Output);
        Thread.Sleep(300);
        var loaded = Shot();

        ClickUntil(window, 700, 298, "kit: chapter 1 closed");
        Thread.Sleep(300);
        var closed = Shot();

        // Chapter 2's first quest is now the third row.
        ClickUntil(window, 700, 270 + 62 + 62 + 22, " picked");
        Thread.Sleep(300);
        var picked = Shot();
        Assert.True(Picked(picked.At(400, 416)), $"the picked row is highlighted: {picked.At(400, 416)}");
        Assert.False(Picked(closed.At(400, 416)));

        ClickUntil(window, 700, 298, "kit: chapter 1 opened");
        Thread.Sleep(300);
        var opened = Shot();
        // Reopened, chapter 1's quests push the picked row down: where it was is an unpicked quest row now.
        Assert.False(Picked(opened.At(400, 416)));
        Assert.False(Screenshot.Near(loading.At(700, 420), loaded.At(700, 420), 0) && Screenshot.Near(loaded.At(400, 354), closed.At(400, 354), 0),
            "the log's rows changed");
        Assert.DoesNotContain("Error", Output);
    }
}
