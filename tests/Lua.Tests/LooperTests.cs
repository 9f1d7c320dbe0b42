/*
 * Drives Lua's beats and waiting routines frame by frame through a headless game loop, so that
 * timing can be checked exactly. The constructor builds the loop, a node with a LuaLooper, and the
 * wait functions, then hands the looper the Lua state. A test usually registers listeners or
 * starts routines with Run, advances with Frames, and reads back what the script recorded in
 * globals. Script errors inside a beat or routine do not reach the test as exceptions; they are
 * looked for in the captured log.
 */
using Engine;
using Engine.Platform;
using Ravo.Testing;

namespace Ravo.Lua.Tests;

/// <summary>The looper and the wait functions on a deterministic loop: every frame 0.05 s, fixed step 0.02 s.</summary>
public class LooperTests : LuaTest
{
    readonly GameLoop _loop;
    readonly Node _node;
    readonly LuaLooper _looper;

    public LooperTests()
    {
        TestWorld.Reset();
        // Test runners may use a different thread for each test, so the current one is claimed
        // before the loop, node and looper are made.
        MainThread.Claim();
        var backend = new HeadlessBackend(64, 64);
        backend.Open(new WindowOptions("lua", 64, 64));
        _loop = new GameLoop(backend, new GameLoopOptions { FixedFrameTime = 0.05 });
        _node = new Node("Main");
        _looper = _node.AddComponent<LuaLooper>();
        Lua.RegisterWaits(_looper);
        _looper.LuaState = Lua;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) _loop.Tick();
    }

    [Fact]
    public void Beats_carry_frame_time_unscaled_time_and_the_fixed_step()
    {
        Time.TimeScale = 0.5f;
        // A table given as the second argument of Add is passed to the function first, as self:
        // the late listener reads self.tag from it and so logs l0.025. The update listener gets
        // scaled time and then unscaled time.
        Run("""
            log = {}
            UpdateBeat:Add(function(dt, udt) log[#log + 1] = string.format('u%.3f/%.3f', dt, udt) end)
            LateUpdateBeat:Add(function(self, dt) log[#log + 1] = self.tag .. string.format('%.3f', dt) end, { tag = 'l' })
            FixedUpdateBeat:Add(function(fdt) log[#log + 1] = string.format('f%.3f', fdt) end)
            """);
        Frames(2);
        // 0.05 s a frame at half speed is 0.025 s of game time: one fixed step of 0.02 s in each frame
        Assert.Equal(new object?[] { "f0.020", "u0.025/0.050", "l0.025", "f0.020", "u0.025/0.050", "l0.025" }, ((LuaTable)Eval("log")!).ToArray());
        Assert.Equal(2.0, Eval("Bindery.Time.frameCount"));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        Run("""
            n = 0
            UpdateBeat:Add(function() error('listener broke') end)
            UpdateBeat:Add(function() n = n + 1 end)
            """);
        Frames(3);
        Assert.Equal(3.0, Eval("n"));
        // The broken listener comes first in the list, so n reaches 3 only if the beat carries on
        // past it. Three log entries for three frames show that it stays registered after failing.
        Assert.Equal(3, Logged.Count(l => l.Level == LogLevel.Error && l.Text.Contains("test.lua:2: listener broke")));
    }

    [Fact]
    public void Listeners_added_or_removed_during_a_beat_take_effect_from_the_next_one()
    {
        // Frame 1 runs first alone, although late is added during it; frame 2 runs late alone. If
        // additions took effect at once, late would appear twice.
        Run("""
            seen = {}
            function late() seen[#seen + 1] = 'late' end
            function first()
              seen[#seen + 1] = 'first'
              UpdateBeat:Remove(first)
              UpdateBeat:Add(late)
            end
            UpdateBeat:Add(first)
            """);
        Frames(2);
        Assert.Equal(new object?[] { "first", "late" }, ((LuaTable)Eval("seen")!).ToArray());
        Assert.Equal(1.0, Eval("UpdateBeat:Count()"));
    }

    [Fact]
    public void Routines_wait_seconds_frames_fixed_steps_and_the_end_of_the_frame()
    {
        Run("""
            trace = {}
            local function mark(what) trace[#trace + 1] = what .. '@' .. Bindery.Time.frameCount end
            coroutine.start(function(a)
              mark('start' .. a)
              coroutine.step()
              mark('step')
              coroutine.wait(0.1)
              mark('waited')
              coroutine.waitfixed()
              mark('fixed')
              coroutine.waitendofframe()
              mark('end')
            end, 'A')
            """);
        Frames(6);
        // frameCount counts update beats: the fixed step of frame 4 runs before that frame's update
        Assert.Equal(new object?[] { "startA@0", "step@1", "waited@3", "fixed@3", "end@4" }, ((LuaTable)Eval("trace")!).ToArray());
    }

    [Fact]
    public void A_stopped_routine_never_resumes_and_a_failing_one_ends_with_its_error_logged()
    {
        Run("""
            ticks = 0
            co = coroutine.start(function() while true do ticks = ticks + 1; coroutine.step() end end)
            coroutine.start(function() coroutine.step(); error('routine broke') end)
            """);
        Frames(2);
        Run("coroutine.stop(co)");
        // Read after the stop and compared later, so the test depends on the count standing still
        // and not on its size.
        double at = (double)Eval("ticks")!;
        Frames(3);
        Assert.Equal(at, Eval("ticks"));
        // A single entry after five frames also shows that the failed routine was not resumed and
        // logged again.
        var error = Assert.Single(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("routine broke")).Text;
        // One traceback, the routine's own, which names the line that failed.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(error, "stack traceback:"));
        // The search starts at the traceback, because the error message in front of it can name
        // the same line.
        Assert.Contains("test.lua:3", error[error.IndexOf("stack traceback:", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void Waiting_outside_a_routine_is_an_error()
    {
        var e = Assert.Throws<LuaException>(() => Run("coroutine.wait(1)"));
        Assert.Equal("test.lua:1: coroutine.wait must be called inside a routine started by coroutine.start", e.Message);
    }

    [Fact]
    public void Csharp_calls_made_inside_a_coroutine_run_on_its_stack()
    {
        Lua.Bind(typeof(Reentry));
        // Down finds its Lua function through this static, and the routine calls Down as soon as
        // it is started, so it has to be set before Run.
        Reentry.State = Lua;
        // Down(4) runs before the first yield and Down(5) after the resume, each going from Lua to
        // C# and back into deepest. The results 4 * 10 and 5 * 10 show that the coroutine can
        // still yield after a nested call.
        Run("""
            function deepest(n) return n * 10 end
            got = {}
            coroutine.start(function()
              got[1] = Ravo.Lua.Tests.Reentry.Down(4)
              coroutine.step()
              got[2] = Ravo.Lua.Tests.Reentry.Down(5)
            end)
            """);
        Frames(2);
        Assert.Equal(new object?[] { 40.0, 50.0 }, ((LuaTable)Eval("got")!).ToArray());
    }

    [Fact]
    public void The_looper_stops_driving_beats_when_destroyed()
    {
        Run("n = 0; UpdateBeat:Add(function() n = n + 1 end)");
        Frames(1);
        EngineObject.DestroyImmediate(_looper);
        Frames(3);
        // The 1 comes from the frame before the looper was destroyed; the loop itself ticked three
        // more times.
        Assert.Equal(1.0, Eval("n"));
    }

    public override void Dispose()
    {
        // The base class closes the Lua state, which the looper was given, so the engine side is
        // taken down before it.
        TestWorld.Reset();
        _loop.Dispose();
        base.Dispose();
    }
}
