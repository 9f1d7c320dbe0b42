/*
 * Drives one RepeatClick button with simulated mouse input and checks the order and timing of what
 * it reports. The constructor places the button and hooks listeners that append to shared lists.
 * Each test presses, lets frames pass with Hold, releases, and compares those lists with the
 * expected sequence. Tests that need a mode other than the default set clickType before pressing,
 * and tests that check several presses separately clear the lists in between.
 */
using System.Numerics;
using Engine;
using Engine.Events;
using Engine.UI;
using RavoUI;

namespace Ravo.Tests;

/// <summary>
/// The repeat-click button pressed with the mouse under deterministic time (5 ms frames): the order of its events,
/// the repeat steps and their timing, the veto, the long press, disabling during a long press, and passing presses
/// on to a parent.
/// </summary>
public class RepeatClickTests : KitTest
{
    /// <summary>
    /// Seconds per frame, used both to drive the clock and to turn hold times into frame counts, so
    /// the two can't drift apart.
    /// </summary>
    const double Frame = 0.005;
    readonly RepeatClick _rc;
    readonly List<string> _events = new();
    readonly List<double> _stepTimes = new();
    readonly List<float> _intervals = new();

    public RepeatClickTests() : base(Frame)
    {
        // Covers x 100 to 200 and y 50 to 150, so the presses at (150, 100) hit its centre.
        var image = Box(Canvas.Node, "Plus", 100, 50, 100, 100);
        _rc = image.Node.AddComponent<RepeatClick>();
        _rc.OnClickDown!.AddListener(_ => _events.Add("down"));
        _rc.OnClickUp!.AddListener((_, inside) => _events.Add($"up({inside})"));
        _rc.OnClick!.AddListener((_, _) => _events.Add("click"));
        _rc.OnRepeatClick!.AddListener((rc, n) =>
        {
            _events.Add($"step({n})");
            _stepTimes.Add(Time.ElapsedAsDouble);
            // Read inside the callback, where the delay has already shrunk: the first entry is
            // 0.195, the wait before step 2.
            _intervals.Add(rc.m_interval);
        });
        _rc.OnRepeatClickComplete!.AddListener((_, n) => _events.Add($"complete({n})"));
        Frames(1);
    }

    /// <summary>
    /// Only advances frames; the mouse button stays as Press or Release left it. Rounding keeps a
    /// quotient such as 0.1 / 0.005 from being cut to 19 frames.
    /// </summary>
    void Hold(double seconds) => Frames((int)Math.Round(seconds / Frame));

    [Fact]
    public void A_normal_click_fires_down_up_and_click_and_outside_no_click()
    {
        Press(150, 100);
        Assert.Equal(new Vector3(0.9f), _rc.Node.LocalScale);
        Release();
        Assert.Equal(["down", "up(True)", "click"], _events);
        Assert.Equal(Vector3.One, _rc.Node.LocalScale);

        _events.Clear();
        Press(150, 100);
        MoveTo(5, 5);
        Release();
        Assert.Equal(["down", "up(False)"], _events);
    }

    /// <summary>
    /// Step 1 comes after 0.2 s and step 2 another 0.195 s later, at 0.395 s. Step 3 would be due
    /// 0.19 s after that, at 0.585 s, so a hold of 0.5 s completes with 2.
    /// </summary>
    [Fact]
    public void Holding_repeats_with_a_shrinking_single_precision_delay()
    {
        _rc.clickType = RepeatClick.ClickType.Repeat;
        Press(150, 100);
        double pressed = Time.ElapsedAsDouble;
        Hold(0.5);
        Release();
        Assert.Equal(["down", "step(1)", "step(2)", "up(True)", "complete(2)"], _events);
        Assert.Equal(0.2, _stepTimes[0] - pressed, 3);
        Assert.Equal(0.395, _stepTimes[1] - pressed, 3);

        // Held long: the delays are the float sequence 0.2 - k * 0.005, shrinking once more after 30 steps to 0.045.
        _events.Clear(); _stepTimes.Clear(); _intervals.Clear();
        Press(150, 100);
        pressed = Time.ElapsedAsDouble;
        Hold(6);
        float expect = 0.2f;
        double due = pressed + 0.2f;
        for (int k = 0; k < 35; k++)
        {
            // Must stay in float: 30 subtractions leave a value just above 0.05f, so a 31st shrink
            // follows. Exact arithmetic would stop at 0.05.
            if (expect > 0.05f) expect -= 0.005f;
            Assert.Equal(expect, _intervals[k]);
            Assert.True(Math.Abs(_stepTimes[k] - due) <= Frame + 1e-9, $"step {k + 1} at {_stepTimes[k] - pressed:F3} s, due {due - pressed:F3} s");
            // Counted from the actual step time, not the due time, so the rounding to whole frames
            // does not add up over 35 steps.
            due = _stepTimes[k] + expect;
        }
        Assert.True(_intervals[29] > 0.05f);
        Assert.Equal(0.045f, _intervals[30], 6);
        Assert.All(_intervals.Skip(31), i => Assert.Equal(_intervals[30], i));
        // A steady 0.2 s delay would give only about 30 steps.
        Assert.True(_intervals.Count > 60, $"{_intervals.Count} steps in 6 s: the steps accelerate");
        Release();
    }

    /// <summary>
    /// The release at about 0.1 s comes before the first step is due at 0.2 s, so the step is made
    /// up after the up event.
    /// </summary>
    [Fact]
    public void A_tap_counts_as_one_step()
    {
        _rc.clickType = RepeatClick.ClickType.Repeat;
        Press(150, 100);
        Hold(0.1);
        Release();
        Assert.Equal(["down", "up(True)", "step(1)", "complete(1)"], _events);
    }

    [Fact]
    public void A_veto_stops_the_steps_and_lowers_the_count()
    {
        _rc.clickType = RepeatClick.ClickType.Repeat;
        var asked = new List<int>();
        // Asked with the number of the coming step, from 2 on; step 1 is not asked about. Refusing
        // 3 takes the count from 2 back to 1, and that is what complete reports.
        _rc.OnCanLoop = (_, next) => { asked.Add(next); return next < 3; };
        Press(150, 100);
        Hold(1.5);
        Assert.Equal(1, _rc.count);
        Release();
        Assert.Equal([2, 3], asked);
        Assert.Equal(["down", "step(1)", "step(2)", "up(True)", "complete(1)"], _events);
    }

    [Fact]
    public void A_long_press_registers_after_its_delay_only()
    {
        _rc.clickType = RepeatClick.ClickType.LongPress;
        Press(150, 100);
        Hold(0.2);
        Release();
        // Waits past the 0.3 s delay to show that the released press does not register late.
        Hold(0.5);
        Assert.Empty(_events);

        Press(150, 100);
        double pressed = Time.ElapsedAsDouble;
        double? downAt = null;
        // Added while the button is already held, which is early enough because a long press
        // reports down only after its delay.
        _rc.OnClickDown!.AddListener(_ => downAt = Time.ElapsedAsDouble);
        Hold(0.4);
        Release();
        Assert.Equal(["down", "up(True)"], _events);
        Assert.Equal(0.3, downAt!.Value - pressed, 2);
    }

    [Fact]
    public void Disabling_during_a_long_press_cancels_it()
    {
        _rc.clickType = RepeatClick.ClickType.LongPress;
        Press(150, 100);
        Hold(0.1);
        _rc.Enabled = false;
        Assert.Equal(Vector3.One, _rc.Node.LocalScale);
        _rc.Enabled = true; // back before the delay is up: the old press still must not register
        // The mouse is still held, well past 0.3 s in total, so a surviving timer would show up
        // here.
        Hold(0.5);
        Release();
        Assert.Empty(_events);

        // A repeat run ends when disabled, once.
        _rc.clickType = RepeatClick.ClickType.Repeat;
        Press(150, 100);
        Hold(0.25);
        _rc.Enabled = false;
        Hold(0.5);
        // Disabling ends the run with complete but without an up event, although the mouse is
        // still down.
        Assert.Equal(["down", "step(1)", "complete(1)"], _events);
    }

    [Fact]
    public void Presses_pass_on_to_the_element_behind_unless_a_listener_stops_one()
    {
        // Fills the whole screen as a sibling of the button, not its parent.
        var parent = Box(Canvas.Node, "Panel", 0, 0, 320, 200);
        parent.Node.SetSiblingIndex(0); // behind the button
        var downs = new List<string>();
        var trigger = parent.Node.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, _ => downs.Add("panel down"));
        trigger.AddListener(EventTriggerType.PointerUp, _ => downs.Add("panel up"));
        _rc.eventStatus = RepeatClick.EventStatus.Propagation;
        Frames(1); // the canvas learns its new drawing order

        Press(150, 100);
        Release();
        Assert.Equal(["panel down", "panel up"], downs);

        downs.Clear();
        // Captured by the listener, so clearing it later lets presses through again without
        // removing the listener.
        bool stop = true;
        _rc.OnClickDown!.AddListener(rc => { if (stop) rc.StopPropagation(); });
        Press(150, 100);
        Release();
        Assert.Equal(["panel up"], downs); // the stop held for the press only
        stop = false;
        downs.Clear();
        Press(150, 100);
        Release();
        Assert.Equal(["panel down", "panel up"], downs);
    }
}
