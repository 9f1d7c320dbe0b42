/*
 * Checks on which frame routines and delayed calls resume, and what ends them. Tests run one frame
 * first, so work usually starts at time 0.05 in frame 1, and then advance with Frames. Each
 * resumed body or called method records the current Time.FrameCount, which makes the journal a
 * timetable to compare. Starting a routine runs its body up to the first yield at once.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests : EngineTest
{
    sealed class Host : Behaviour
    {
        public readonly List<string> Journal = new();
        /// <summary>
        /// Stamps the entry with the frame, adding "f" inside a fixed step: "after@2f" means a
        /// fixed step of frame 2.
        /// </summary>
        public void Note(string s) => Journal.Add($"{s}@{Time.FrameCount}{(Time.InFixedStep ? "f" : "")}");
    }

    Host NewHost() => new Node("host").AddComponent<Host>();

    public static TheoryData<string, string> Yields => new()
    {
        // Started between frames 1 and 2 (time 0.05); frames are 0.05 s, fixed steps 0.02 s.
        { "null", "after@2" },
        { "seconds", "after@5" },        // 0.05 + 0.2 = 0.25: frame 5
        { "realtime", "after@5" },
        { "fixed", "after@2f" },          // the first fixed step after the yield is in frame 2
        { "endofframe", "after@2" },
        { "until", "after@3" },
        { "nested", "inner@2,after@3" },
    };

    [Theory, MemberData(nameof(Yields))]
    public void Each_yield_resumes_on_its_frame(string kind, string expected)
    {
        var host = NewHost();
        Frames(1);
        IEnumerator Inner()
        {
            yield return null;
            host.Note("inner");
        }
        IEnumerator Body()
        {
            yield return kind switch
            {
                "null" => null,
                "seconds" => new WaitSeconds(0.2f),
                "realtime" => new WaitRealtime(0.2f),
                "fixed" => WaitFixedStep.Instance,
                "endofframe" => WaitEndOfFrame.Instance,
                "until" => new WaitUntil(() => Time.FrameCount >= 3),
                _ => Inner(),
            };
            // Body resumes in frame 2, as soon as Inner ends, so this extra yield moves its own
            // note to frame 3.
            if (kind == "nested") yield return null;
            host.Note("after");
        }
        host.StartRoutine(Body());
        Frames(6);
        Assert.Equal(expected, string.Join(",", host.Journal));
    }

    [Fact]
    public void Time_scale_slows_game_time_waits_but_not_real_time_waits()
    {
        var host = NewHost();
        Frames(1);
        // Each frame now adds 0.025 s of game time, so a 0.1 s game wait takes four frames and a
        // real one two.
        Time.TimeScale = 0.5f;
        IEnumerator Scaled() { yield return new WaitSeconds(0.1f); host.Note("scaled"); }
        IEnumerator Real() { yield return new WaitRealtime(0.1f); host.Note("real"); }
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        Frames(5);
        // 0.1 s real = frame 3; 0.1 s of half-speed game time = 0.2 s real = frame 5.
        Assert.Equal(["real@3", "scaled@5"], host.Journal);
    }

    [Fact]
    public void Waiting_on_another_routine_and_a_failing_one_ends_alone()
    {
        var host = NewHost();
        Frames(1);
        IEnumerator Worker() { yield return null; yield return null; host.Note("worker done"); }
        IEnumerator Waiter(Routine r) { yield return r; host.Note("waiter resumed"); }
        // Throws in frame 2, while the worker and its waiter are still running; both must go on to
        // finish in frame 3.
        IEnumerator Faulty() { yield return null; throw new InvalidOperationException("routine broke"); }
        var worker = host.StartRoutine(Worker());
        host.StartRoutine(Waiter(worker));
        var faulty = host.StartRoutine(Faulty());
        Frames(3);
        // The waiter resumes in the same frame in which the awaited routine ends, not one later.
        Assert.Equal(["worker done@3", "waiter resumed@3"], host.Journal);
        Assert.True(faulty.IsDone);
        Assert.Contains(Errors, e => e.Contains("routine broke"));
    }

    [Fact]
    public void Stopping_disabling_and_destroying_end_routines()
    {
        var host = NewHost();
        Frames(1);
        // Notes before it yields, so the first entry appears in the frame of StartRoutine itself.
        IEnumerator Ticker(string name) { while (true) { host.Note(name); yield return null; } }
        var a = host.StartRoutine(Ticker("a"));
        host.StartRoutine(Ticker("b"));
        Frames(1);
        host.StopRoutine(a);
        Frames(1);
        // Disabling ends the remaining routine, and enabling does not bring it back: "b" has no
        // entry for frame 4.
        host.Enabled = false;
        host.Enabled = true;
        Frames(1);
        Assert.Equal(["a@1", "b@1", "a@2", "b@2", "b@3"], host.Journal);
        Assert.True(a.IsDone);

        var late = host.StartRoutine(Ticker("c"));
        EngineObject.DestroyImmediate(host.Node);
        Frames(2);
        Assert.True(late.IsDone);
        Assert.Equal("c@4", host.Journal[^1]);

        // Starting on a destroyed component does not throw; it returns a routine that is already
        // done and whose body has not run.
        var dead = host.StartRoutine(Ticker("never"));
        Assert.True(dead.IsDone);
        Assert.DoesNotContain(host.Journal, j => j.StartsWith("never"));
    }
}

public class InvokeTests : EngineTest
{
    /// <summary>
    /// The methods are private and are found by name, so renaming one breaks the string calls
    /// without a compile error.
    /// </summary>
    sealed class Caller : Behaviour
    {
        public readonly List<string> Calls = new();
        void Ping() => Calls.Add($"ping@{Time.FrameCount}");
        void Tick() => Calls.Add($"tick@{Time.FrameCount}");
        void Chain() { Calls.Add($"chain@{Time.FrameCount}"); Invoke(nameof(Ping), 0); }
    }

    [Fact]
    public void Delayed_calls_fire_when_due_and_cancel_by_name()
    {
        var c = new Node("c").AddComponent<Caller>();
        Frames(1);
        c.Invoke("Ping", 0.1f);                // due at 0.15: frame 3
        c.InvokeRepeating("Tick", 0.05f, 0.1f); // 0.1, 0.2, 0.3: frames 2, 4, 6
        c.Invoke("Chain", 0);                   // next frame; the call it schedules waits for the frame after
        Assert.True(c.IsInvoking("Ping"));
        Frames(5);
        c.CancelInvoke("Tick");
        Assert.False(c.IsInvoking("Tick"));
        Frames(3);
        // Frame 3 has two pings: the one delayed by 0.1 s and the one Chain scheduled in frame 2.
        // The tick due in frame 8 is missing because of the cancel after frame 6.
        Assert.Equal(["tick@2", "chain@2", "ping@3", "ping@3", "tick@4", "tick@6"], c.Calls);
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void Disabling_cancels_and_a_missing_method_is_reported()
    {
        var c = new Node("c").AddComponent<Caller>();
        c.Invoke("Ping", 0.05f);
        c.Enabled = false;
        Assert.False(c.IsInvoking("Ping"));
        // Enabling again does not restore the cancelled call; three frames reach past its 0.05 s
        // delay, so it would have shown in Calls.
        c.Enabled = true;
        // An unknown name does not throw here but ends up in the error log.
        c.Invoke("NoSuchMethod", 0);
        Frames(3);
        Assert.Empty(c.Calls);
        Assert.Contains(Errors, e => e.Contains("NoSuchMethod"));
    }
}
