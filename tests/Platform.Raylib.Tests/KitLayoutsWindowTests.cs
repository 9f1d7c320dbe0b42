using System.Diagnostics;
using System.Text.RegularExpressions;
using Engine;

namespace Platform.Raylib.Tests;

/// <summary>
/// The kit gallery's list-layouts demo in a real window on a packed release, driven by real X input (xdotool):
/// rows clicked in single and then multiple selection, the pull-to-load list pulled past its end and let go.
/// Positions are the gallery's layout in canvas units (1280 x 720 reference, matched half by width, half by
/// height) turned into window pixels from the top-left.
/// </summary>
public sealed partial class KitLayoutsWindowTests(VirtualDisplay display) : PlayerWindowTest("kit-layouts", display), IClassFixture<VirtualDisplay>
{
    [GeneratedRegex(@"kit: layouts (\w+) (.*) \[([\d,]*)\]")]
    private static partial Regex LayoutsLine();

    double _scale;

    int X(double units) => (int)Math.Round(units * _scale);

    // The last layouts line: list, what happened, selection.
    (string List, string What, string Selected) Last()
    {
        var m = LayoutsLine().Matches(Output);
        return m.Count == 0 ? ("", "", "") : (m[^1].Groups[1].Value, m[^1].Groups[2].Value, m[^1].Groups[3].Value);
    }

    bool WaitFor(Func<(string List, string What, string Selected), bool> ok, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!ok(Last()) && clock.Elapsed.TotalSeconds < seconds) Thread.Sleep(100);
        return ok(Last());
    }

    // Clicks until the log shows what the click leads to: on a loaded machine one frame can swallow a short press.
    void ClickUntil(string window, double ux, double uy, Func<(string List, string What, string Selected), bool> ok)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Xdotool("mousemove", "--window", window, X(ux).ToString(), X(uy).ToString(), "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.5");
            if (WaitFor(ok, 4)) break;
        }
        Assert.True(ok(Last()), $"the click at {ux},{uy} did not lead on: {Last()}; {Output}");
    }

    static bool Orange(Color32 c) => c.r > 180 && c.g > 90 && c.g < 170 && c.b < 80;

    [VirtualDisplayFact]
    public void At_1280x720_rows_select_singly_then_together_and_the_pull_list_loads_more_past_its_end() => SelectAndPull(1280, 720);

    [VirtualDisplayFact]
    public void At_800x600_rows_select_singly_then_together_and_the_pull_list_loads_more_past_its_end() => SelectAndPull(800, 600);

    void SelectAndPull(int width, int height)
    {
        _scale = Math.Sqrt(width / 1280.0 * (height / 720.0));
        double right = width / _scale - 44, bottom = height / _scale - 44; // the list's right and bottom edges
        double mid = (304 + right) / 2, tab = (right - 304) / 5;
        double Row(int k) => 282 + 28 + 64 * k;
        var window = StartKit($"{width}x{height}");

        ClickUntil(window, 140, 100 + 5 * 70 + 30, l => l.List == "Grid" && l.What == "shown 30"); // the sixth demo button
        ClickUntil(window, 304 + tab * 3.5, 184, l => l.List == "Pull");
        ClickUntil(window, mid, Row(0), l => l.Selected == "1");
        ClickUntil(window, mid, Row(2), l => l.Selected == "3"); // single: the highlight moves
        var single = Shot();
        Assert.True(single.Count(X(mid) - 20, X(Row(2)) - 5, 40, 10, Orange) > 300, "row 3 is highlighted");
        Assert.Equal(0, single.Count(X(mid) - 20, X(Row(0)) - 5, 40, 10, Orange));

        ClickUntil(window, 384, 244, l => l.What == "shown 30" && l.Selected == ""); // to multiple selection
        ClickUntil(window, mid, Row(0), l => l.Selected == "1");
        ClickUntil(window, mid, Row(1), l => l.Selected == "1,2"); // multiple: the highlights add up
        var multi = Shot();
        Assert.True(multi.Count(X(mid) - 20, X(Row(0)) - 5, 40, 10, Orange) > 300, "row 1 is highlighted");
        Assert.True(multi.Count(X(mid) - 20, X(Row(1)) - 5, 40, 10, Orange) > 300, "row 2 is highlighted");

        // Slow drags up the list to its end and past it; each held still before the release, so nothing glides.
        for (int stroke = 0; stroke < 12 && !Last().What.StartsWith("loaded"); stroke++)
        {
            var drag = new List<string> { "mousemove", "--window", window, X(mid).ToString(), X(bottom - 20).ToString(), "sleep", "0.1", "mousedown", "1", "sleep", "0.05" };
            for (double y = bottom - 40; y >= 300; y -= 20) drag.AddRange(["mousemove", "--window", window, X(mid).ToString(), X(y).ToString(), "sleep", "0.02"]);
            drag.AddRange(["sleep", "0.25"]);
            Xdotool([.. drag]);
            if (stroke >= 4 && Last().What.StartsWith("shown")) Shot(); // pulled past the end, not yet let go: the tip says so
            Xdotool("mouseup", "1", "sleep", "1.2");
        }
        Assert.True(WaitFor(l => l.What == "loaded 42", 5), $"the pull loaded 12 more: {Output}");
        Thread.Sleep(500);
        Shot(); // the loaded rows in view below row 30
        Assert.DoesNotContain("Error", Output);
    }
}
