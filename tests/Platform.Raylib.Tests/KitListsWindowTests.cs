using Ravo.Testing;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;

namespace Platform.Raylib.Tests;

/// <summary>
/// The kit gallery's list demos in a real window on a packed release, driven by real X input (xdotool): a fling
/// of the chat list, its "jump to 5,000" button, and a drag of the card strip let go between two cards. Window
/// pixels from the top-left (1280 x 720, scale 1). With RAVO_KEEP_SHOTS set to a folder the screenshots are
/// copied there as kit-lists-N.png.
/// </summary>
public sealed partial class KitListsWindowTests(VirtualDisplay display) : PlayerWindowTest("kit-lists", display), IClassFixture<VirtualDisplay>
{
    [GeneratedRegex(@"kit: chat at (\d+)")]
    private static partial Regex ChatLine();

    [GeneratedRegex(@"kit: showing demo (\d+)")]
    private static partial Regex ShownDemo();

    [GeneratedRegex(@"kit: card (\d+) settled")]
    private static partial Regex CardLine();

    int Last(Regex regex)
    {
        var m = regex.Matches(Output);
        return m.Count == 0 ? -1 : int.Parse(m[^1].Groups[1].Value);
    }

    // Waits for the last line the regex matches to hold a value that passes.
    int WaitFor(Regex regex, Func<int, bool> ok, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!ok(Last(regex)) && clock.Elapsed.TotalSeconds < seconds) Thread.Sleep(100);
        return Last(regex);
    }

    void Click(string window, int x, int y) =>
        Xdotool("mousemove", "--window", window, x.ToString(), y.ToString(), "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.5");

    // Clicks until the log shows what the click leads to: on a loaded machine one frame can swallow a short press.
    int ClickUntil(string window, int x, int y, Regex regex, Func<int, bool> ok)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Click(window, x, y);
            if (ok(WaitFor(regex, ok, 5))) break;
        }
        return Last(regex);
    }

    static bool Lit(Color32 c) => c.r + c.g + c.b > 200;

    [VirtualDisplayFact]
    public void The_chat_list_flings_and_jumps_and_the_card_strip_settles_a_card_on_the_centre()
    {
        var window = StartKit();
        // the third demo button (after basics and services): the chat list
        Assert.Equal(0, ClickUntil(window, 140, 270, ChatLine(), n => n == 0));
        var chat = Shot();

        // A fling: up 300 pixels in a tenth of a second, let go while moving.
        var fling = new List<string> { "mousemove", "--window", window, "700", "640", "sleep", "0.1", "mousedown", "1", "sleep", "0.05" };
        for (int y = 610; y >= 340; y -= 30) fling.AddRange(["mousemove", "--window", window, "700", y.ToString(), "sleep", "0.01"]);
        fling.AddRange(["mouseup", "1", "sleep", "1"]);
        Xdotool([.. fling]); // one xdotool run, so the moves come as fast as a flick
        var flung = Shot(); // still gliding
        int afterFling = WaitFor(ChatLine(), n => n > 6, 10); // at rest
        Assert.True(afterFling > 6, $"the fling carried the list on: top row {afterFling}; {Output}");

        Assert.Equal(4999, ClickUntil(window, 414, 182, ChatLine(), n => n == 4999)); // jump to 5,000
        var jumped = Shot();

        Assert.Equal(4, ClickUntil(window, 140, 340, ShownDemo(), n => n == 4)); // the fourth demo button: the card strip
        Xdotool("mousemove", "--window", window, "1000", "364", "sleep", "0.1", "mousedown", "1", "sleep", "0.05");
        // Left by 306 pixels (a card and a half), slowly, then still for a moment, and let go.
        for (int x = 982; x >= 694; x -= 18) Xdotool("mousemove", "--window", window, x.ToString(), "364", "sleep", "0.03");
        Xdotool("sleep", "0.3", "mouseup", "1");
        int card = WaitFor(CardLine(), n => n >= 2, 10);
        Thread.Sleep(300);
        var settled = Shot();
        Assert.True(card >= 2, $"a card settled: {Output}");
        // The settled card is 180 pixels wide, centred on the strip's centre line at x = 770.
        int left = 0, right = 0;
        while (left < 200 && Lit(settled.At(770 - left - 4, 300))) left++;
        while (right < 200 && Lit(settled.At(770 + right + 4, 300))) right++;
        Assert.InRange(left - right, -4, 4);
        Assert.InRange(left + right + 8, 170, 190);

        Assert.False(Screenshot.Near(chat.At(700, 400), flung.At(700, 400), 0) && Screenshot.Near(flung.At(700, 400), jumped.At(700, 400), 0)
            && chat.Count(310, 230, 890, 440, Lit) == jumped.Count(310, 230, 890, 440, Lit), "the chat list's view changed");
        Assert.DoesNotContain("Error", Output);
    }
}
