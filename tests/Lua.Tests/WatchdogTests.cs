using System.Diagnostics;
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

/// <summary>Hostile scripts against the watchdog: loops that never end and heaps that never stop growing.</summary>
public class WatchdogTests : LuaTest
{
    static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(300);
    const string Stopped = "the script ran for more than 0.3 s and was stopped by the watchdog";

    public WatchdogTests()
    {
        Lua.Bind(typeof(Reentry));
        Lua.Bind(typeof(Hog));
        Reentry.State = Lua;
        Run("R = Ravo.Lua.Tests.Reentry; Hog = Ravo.Lua.Tests.Hog");
    }

    [Theory]
    [InlineData("while true do end")]
    [InlineData("local x = 0\nrepeat x = x + 1 until false")]
    [InlineData("for i = 1, math.huge do local t = { i } end")]
    [InlineData("local function f(n) return f(n + 1) end\nreturn f(1)")]
    [InlineData("while true do Hog.Nothing() end")]                        // spends its time in C# calls
    [InlineData("Hog.Sleep(1000)\nreturn 1")]                              // blocked in C#: stopped once back in Lua
    [InlineData("while true do pcall(function() while true do end end) end")] // catches the watchdog's error
    [InlineData("deepest = function() while true do end end\nR.Down(1)")]    // Lua → C# → Lua
    // Scripts with the whole debug and jit libraries trying to switch the watchdog off.
    [InlineData("debug.sethook()\nwhile true do end")]
    [InlineData("debug.sethook(function() end, '', 1e9)\nwhile true do end")]
    [InlineData("debug.sethook(function() end, '', 1)\nwhile true do end")]
    [InlineData("while true do debug.sethook() end")]
    [InlineData("while true do pcall(function() while true do end end) debug.sethook(function() end, 'crl', 1e9) end")]
    [InlineData("pcall(jit.on)\nlocal x = 0\nwhile true do x = x + 1 end")]
    [InlineData("local co = coroutine.wrap(function() debug.sethook() while true do end end)\nco()")]
    public void A_call_that_never_returns_is_stopped_with_its_line_and_traceback_and_the_state_goes_on(string body)
    {
        using var dog = new LuaWatchdog(Lua, Limit);
        WriteScript("hostile.lua", "function hostile()\n" + body + "\nend\n");
        Lua.DoFile("hostile.lua");
        using var hostile = Lua.GetFunction("hostile")!;

        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<LuaException>(() => hostile.Call());
        clock.Stop();
        Assert.Contains("hostile.lua:", e.Message);
        Assert.EndsWith(Stopped, e.Message);
        Assert.Contains("hostile.lua:", e.LuaTraceback);
        Assert.InRange(clock.Elapsed, Limit, Limit + TimeSpan.FromSeconds(3));
        Assert.True(dog.Interrupts >= 1);

        // The next calls run normally and in full.
        Assert.Equal(new object?[] { 55.0 }, Run("local s = 0 for i = 1, 10 do s = s + i end return s"));
        Assert.Equal(new object?[] { 3.0 }, Run("return R.Down(-3)"));
    }

    [Fact]
    public void Many_short_calls_are_never_stopped_however_long_they_add_up_to()
    {
        using var dog = new LuaWatchdog(Lua, Limit);
        Run("function busy(ms) local t = os.clock() while os.clock() - t < ms / 1000 do end end");
        using var busy = Lua.GetFunction("busy")!;
        var clock = Stopwatch.StartNew();
        // Each call is a thirtieth of the limit in CPU time, so even a tenth of a core keeps it well inside the limit.
        while (clock.Elapsed < Limit * 3) busy.Call(Limit.TotalMilliseconds / 30);
        Assert.Equal(0, dog.Interrupts);
    }

    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 100000) .. i end")] // grows step by step
    [InlineData("local s = string.rep('x', 2^30)")]                                          // one huge string
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = Hog.Big(100000, i) end")]              // filled from C#
    public void A_heap_past_its_ceiling_fails_as_a_lua_error_and_the_state_recovers(string body)
    {
        using var dog = new LuaWatchdog(Lua, TimeSpan.Zero) { MemoryLimit = 64L << 20 };
        var e = Assert.Throws<LuaException>(() => Run(body));
        Assert.Matches(@"^(test\.lua:1: )?the Lua heap reached its ceiling of 64 MB \(", e.Message); // from C#: at the line that asked
        Lua.FullGC();
        Assert.InRange(Lua.MemoryKB, 0, 64 * 1024);
        Assert.Equal(new object?[] { 10.0 }, Run("return #string.rep('y', 10)"));
        // A script that catches the memory error carries on with what it has.
        Assert.Equal(new object?[] { false }, Run("return (pcall(string.rep, 'x', 2^30))"));
    }

    [Fact]
    public void The_jit_compiler_cannot_be_turned_back_on_while_watched_and_comes_back_after()
    {
        var dog = new LuaWatchdog(Lua, Limit);
        var e = Assert.Throws<LuaException>(() => Run("jit.on()"));
        Assert.Equal("test.lua:1: jit.on: the JIT compiler stays off while the watchdog guards this state", e.Message);
        Assert.Equal(new object?[] { false }, Run("return (jit.status())"));
        Run("local function f() end jit.on(f)"); // marking one function is harmless with the compiler off
        dog.Dispose();
        Run("jit.on()");
        Assert.Equal(new object?[] { true }, Run("return (jit.status())"));
    }

    [Theory]
    [InlineData("getmetatable('').__index = function() while true do end end", false)] // the lookup no longer uses it
    [InlineData("setmetatable(_G, { __index = function() while true do end end })", true)] // a global that is not there
    [InlineData("Startup = setmetatable({}, { __index = function() while true do end end })", true)]
    public void A_metamethod_the_hosts_name_lookup_runs_is_watched_too(string setup, bool runsMetamethod)
    {
        using var dog = new LuaWatchdog(Lua, Limit);
        Run(setup);
        var clock = Stopwatch.StartNew();
        Assert.Null(Lua.GetFunction("Startup.Run", logMiss: false));
        Assert.Null(Lua.GetGlobal("Startup.Version"));
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, Limit * 2 + TimeSpan.FromSeconds(3));
        Assert.Equal(runsMetamethod, Logged.Any(l => l.Text.Contains("Looking up Startup.Run failed: test.lua:1: " + Stopped)));
    }

    [Fact]
    public void A_stopped_collector_is_restarted_once_the_ceiling_is_hit_so_the_next_call_works()
    {
        using var dog = new LuaWatchdog(Lua, TimeSpan.Zero) { MemoryLimit = 32L << 20 };
        var e = Assert.Throws<LuaException>(() => Run("collectgarbage('stop') for i = 1, 1e9 do last = string.rep('x', 1000) .. i end"));
        Assert.StartsWith("the Lua heap reached its ceiling of 32 MB (", e.Message);
        Assert.InRange(Lua.MemoryKB, 0, 16 * 1024);
        // Three times the ceiling in garbage (kept in a global, so that the compiler cannot drop it): fits only if the
        // collector runs again.
        Assert.Equal(new object?[] { 1000.0 }, Run("for i = 1, 100000 do last = string.rep('z', 1000) .. i end return #last - #tostring(100000)"));
    }

    [Theory]
    [InlineData("local s = Hog.Big(40 * 1024 * 1024, 1)", 40)]
    [InlineData("local s = Hog.Bytes(40 * 1024 * 1024)", 40)]
    [InlineData("local a = Hog.Big(12 * 1024 * 1024, 1) local b = Hog.Big(12 * 1024 * 1024, 2) local c = Hog.Big(12 * 1024 * 1024, 3)", 12)]
    public void A_string_from_csharp_past_the_ceiling_is_refused_in_lua(string body, int mb)
    {
        using var dog = new LuaWatchdog(Lua, TimeSpan.Zero) { MemoryLimit = 32L << 20 };
        var e = Assert.Throws<LuaException>(() => Run(body));
        Assert.Equal($"test.lua:1: the Lua heap reached its ceiling of 32 MB (a string of {mb} MB from C# does not fit)", e.Message);
        Assert.InRange(Lua.MemoryKB, 0, 32 * 1024);
        // What fits still goes through, and the state goes on.
        Assert.Equal(new object?[] { 8.0 * 1024 * 1024 + 1 }, Run("return #Hog.Big(8 * 1024 * 1024, 1)"));
    }

    [Fact]
    public void Without_a_time_limit_nothing_is_watched_and_disposing_restores_the_state()
    {
        var dog = new LuaWatchdog(Lua, TimeSpan.Zero) { MemoryLimit = 1L << 20 };
        Assert.Same(dog, Lua.Watchdog);
        dog.Dispose();
        Assert.Null(Lua.Watchdog);
        Assert.Equal(new object?[] { 8.0 * 1024 * 1024 }, Run("return #string.rep('x', 8 * 1024 * 1024)"));
    }
}

public static class Hog
{
    public static void Nothing() { }

    public static void Sleep(int ms) => Thread.Sleep(ms);

    // Distinct texts: equal strings are one object in Lua.
    public static string Big(int n, int i) => new string('x', n) + i;

    public static LuaByteBuffer Bytes(int n) => new(new byte[n]);
}
