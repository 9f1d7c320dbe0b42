/*
 * Checks that a Lua state stays usable after the watchdog has stopped an endless loop. The
 * constructor builds a headless game loop with a LuaLooper, connects the base class's state to it
 * and puts a 0.3 s watchdog on that state. Each test then loads a script and drives it with Tick,
 * so the stop happens inside a frame and not inside a direct call.
 */
using Engine;
using Engine.Platform;
using Ravo.Testing;

namespace Ravo.Lua.Tests;

/// <summary>What the watchdog leaves behind once it stopped a loop: beat events and routines.</summary>
public class WatchdogAftermathTests : LuaTest
{
    const string Stopped = "the script ran for more than 0.3 s and was stopped by the watchdog";
    readonly GameLoop _loop;
    readonly LuaWatchdog _dog;

    public WatchdogAftermathTests()
    {
        TestWorld.Reset();
        MainThread.Claim();
        var backend = new HeadlessBackend(64, 64);
        backend.Open(new WindowOptions("lua", 64, 64));
        _loop = new GameLoop(backend, new GameLoopOptions { FixedFrameTime = 0.05 });
        var looper = new Node("Main").AddComponent<LuaLooper>();
        Lua.RegisterWaits(looper);
        looper.LuaState = Lua;
        _dog = new LuaWatchdog(Lua, TimeSpan.FromMilliseconds(300));
    }

    public override void Dispose()
    {
        _dog.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_listener_stopped_inside_a_beat_leaves_the_event_able_to_compact()
    {
        WriteScript("beat.lua", """
            ticks = 0
            function hang() while true do end end
            function count() ticks = ticks + 1 end
            UpdateBeat:Add(count)
            UpdateBeat:Add(hang)
            """);
        Lua.DoFile("beat.lua");
        _loop.Tick();
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains(Stopped));

        // Two listeners were added and one is removed, so n and Count() must both give 1; the
        // interrupted beat may not keep the removed entry in the list.
        Run("assert(UpdateBeat:Remove(hang))");
        Assert.Equal(new object?[] { 1.0, 1.0 }, Run("return UpdateBeat.n, UpdateBeat:Count()"));
        _loop.Tick();
        _loop.Tick();
        // count ran once in the tick that hang spoiled and once in each of the two ticks after it:
        // 1 + 2 = 3.
        Assert.Equal(3.0, Eval("ticks"));
    }

    [Fact]
    public void A_routine_the_watchdog_stops_is_logged_with_its_own_error_and_traceback()
    {
        WriteScript("routine.lua", """
            function spin()
              coroutine.step()
              while true do end
            end
            coroutine.start(spin)
            """);
        Lua.DoFile("routine.lua");
        // coroutine.step() makes spin wait for a later frame, so the endless loop is entered from
        // a tick and not from DoFile; its error has to reach the log.
        _loop.Tick();
        _loop.Tick();
        var line = Assert.Single(Logged, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain("error in error handling", line.Text);
        Assert.Contains("routine.lua:3: " + Stopped, line.Text);
        Assert.Contains("in function <routine.lua:1>", line.Text); // the routine's own traceback
        Assert.Equal(new object?[] { 2.0 }, Run("return 1 + 1"));
    }
}
