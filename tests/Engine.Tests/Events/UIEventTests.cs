/*
 * Pins down how UIEvent treats its listeners: calling order, changes made during a call, repeated
 * registrations and listeners that throw. Each test registers lambdas that record into a local
 * list, counter or flag, invokes the event and compares the record.
 */
using Engine.Events;

namespace Engine.Tests.Events;

public sealed class UIEventTests : EngineTest
{
    [Fact]
    public void Listeners_run_in_order_and_changes_during_a_call_apply_from_the_next()
    {
        var e = new UIEvent<int>();
        var got = new List<string>();
        Action<int> late = v => got.Add($"late {v}");
        // Declared before it is assigned because the lambda refers to itself in order to
        // unsubscribe.
        Action<int> first = null!;
        first = v =>
        {
            got.Add($"first {v}");
            e.AddListener(late);
            e.RemoveListener(first);
        };
        e.AddListener(first);
        e.AddListener(v => got.Add($"second {v}"));
        // In this call "first" removes itself and adds "late", yet "second" still runs and "late"
        // does not. The next call runs "second" before "late", which was appended after it.
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(new[] { "first 1", "second 1", "second 2", "late 2" }, got);
    }

    [Fact]
    public void Remove_takes_every_registration_and_remove_all_clears()
    {
        int calls = 0;
        var e = new UIEvent();
        Action a = () => calls++;
        e.AddListener(a);
        e.AddListener(a);
        e.AddListener(() => calls += 10);
        // One removal drops both registrations of a, leaving the lambda that adds 10; with one a
        // left the total would be 11.
        e.RemoveListener(a);
        e.Invoke();
        Assert.Equal(10, calls);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(10, calls);
        Assert.Equal(0, e.ListenerCount);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_rest_still_run()
    {
        var e = new UIEvent();
        bool ran = false;
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => ran = true);
        e.Invoke();
        Assert.True(ran);
        Assert.Contains(Errors, m => m.Contains("boom"));
    }

    [Fact]
    public void Two_and_three_argument_events_pass_their_arguments_and_outlive_a_throwing_listener()
    {
        var got = new List<string>();
        var two = new UIEvent<string, int>();
        two.AddListener((a, b) => got.Add($"{a}{b}"));
        two.AddListener((_, _) => throw new InvalidOperationException("boom"));
        two.AddListener((a, b) => got.Add($"again {a}{b}"));
        var three = new UIEvent<string, int, bool>();
        Action<string, int, bool> l = (a, b, c) => got.Add($"{a}{b}{c}");
        three.AddListener(l);
        three.AddListener(l);
        two.Invoke("x", 1);
        three.Invoke("y", 2, true);
        three.RemoveListener(l);
        three.Invoke("z", 3, false);
        Assert.Equal(new[] { "x1", "again x1", "y2True", "y2True" }, got);
        // The listener that threw is still registered and counts among the 3, while a single
        // removal emptied the other event.
        Assert.Equal((3, 0), (two.ListenerCount, three.ListenerCount));
    }
}
