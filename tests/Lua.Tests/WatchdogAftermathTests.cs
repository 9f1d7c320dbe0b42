using System.Diagnostics;
using Engine;
using Engine.Platform;
using Ravo.Testing;

namespace Ravo.Lua.Tests;

/// <summary>What the watchdog leaves behind once it stopped a loop: beat events, routines, and calls it cannot stop.</summary>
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

        Run("assert(UpdateBeat:Remove(hang))");
        Assert.Equal(new object?[] { 1.0, 1.0 }, Run("return UpdateBeat.n, UpdateBeat:Count()"));
        _loop.Tick();
        _loop.Tick();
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
        _loop.Tick();
        _loop.Tick();
        var line = Assert.Single(Logged, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain("error in error handling", line.Text);
        Assert.Contains("routine.lua:3: " + Stopped, line.Text);
        Assert.Contains("in function <routine.lua:1>", line.Text); // the routine's own traceback
        Assert.Equal(new object?[] { 2.0 }, Run("return 1 + 1"));
    }

    [Theory]
    // Backtracking without end inside one C function: no hook runs until it returns.
    [InlineData("return string.rep('a', 40000):find('.-.-.-.-b')")]
    // LuaJIT runs an error handler with hooks suspended, so this one clears the hook after every interrupt.
    [InlineData("while true do xpcall(function() while true do end end, function(e) debug.sethook() return e end) end")]
    public async Task A_call_that_cannot_be_stopped_ends_the_process_with_one_line_naming_it(string body)
    {
        WriteScript("hang.lua", "Game = {}\nfunction Game.Tick()\n" + body + "\nend\n");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "lua-run.dll"), Path.Combine(ScriptDir, "hang.lua"), "0.5", "Game.Tick" })
            psi.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            Assert.Fail("the process still hung after 60 s");
        }
        Assert.Equal(70, p.ExitCode);
        Assert.Equal("", await stdout);
        Assert.Matches(@"^Lua watchdog: the script call 'Game\.Tick' has run for \d+\.\d s and cannot be stopped \(it is stuck in a C function or in C#\); ending the process \(exit code 70\)\.\n$", await stderr);
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(5.5), TimeSpan.FromSeconds(30)); // limit 0.5 s, then 5 s of grace
    }
}
