using System.Diagnostics;
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

/// <summary>Hostile scripts against the watchdog: loops that never end and heaps that never stop growing.</summary>
public class WatchdogTests : LuaTest
{
    static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(300);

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
        Assert.EndsWith(dog.TimeLimitMessage, e.Message);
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
        Assert.StartsWith("the Lua heap reached its ceiling of 64 MB (", e.Message);
        Lua.FullGC();
        Assert.InRange(Lua.MemoryKB, 0, 64 * 1024);
        Assert.Equal(new object?[] { 10.0 }, Run("return #string.rep('y', 10)"));
        // A script that catches the memory error carries on with what it has.
        Assert.Equal(new object?[] { false }, Run("return (pcall(string.rep, 'x', 2^30))"));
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
}
