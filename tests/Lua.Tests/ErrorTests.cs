/*
 * Checks how errors cross between Lua and C#, and what they leave behind. The constructor binds
 * the fixtures and shortens their namespaces to F and R, which the scripts rely on. Script errors
 * surface in C# as LuaException with message and traceback, while C# exceptions become Lua errors
 * that pcall can catch. The later tests compare the stack height, registry, live objects and heaps
 * before and after failures.
 */
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

public class ErrorTests : LuaTest
{
    public ErrorTests()
    {
        Lua.Bind(typeof(Overloads));
        Lua.Bind(typeof(Reentry));
        // State is static and Down calls through it, so it must point at this test's Lua state
        // before a script calls R.Down.
        Reentry.State = Lua;
        Run("F = Ravo.Lua.Tests.Fixtures; R = Ravo.Lua.Tests.Reentry");
    }

    [Fact]
    public void A_script_error_reaches_the_host_with_its_message_and_a_traceback()
    {
        WriteScript("fail.lua", "local function inner() error('broken: ' .. 42) end\nfunction outer() inner() end\n");
        Lua.DoFile("fail.lua");
        using var outer = Lua.GetFunction("outer")!;
        var e = Assert.Throws<LuaException>(() => outer.Call());
        Assert.Equal("fail.lua:1: broken: 42", e.Message);
        Assert.Contains("fail.lua:1: in function 'inner'", e.LuaTraceback);
        Assert.Contains("fail.lua:2: in function", e.LuaTraceback);
        Assert.Contains("fail.lua:1", e.StackTrace);

        // A table carries no message text, so the host gets a fixed description naming the type of
        // the error object.
        e = Assert.Throws<LuaException>(() => Run("error({ code = 1 })"));
        Assert.Equal("(error object is a table value)", e.Message);
    }

    [Fact]
    public void A_csharp_exception_becomes_a_lua_error_with_its_type_and_message()
    {
        var e = Assert.Throws<LuaException>(() => Run("F.Overloads.Throw('no way')"));
        Assert.Equal("test.lua:1: System.InvalidOperationException: no way", e.Message);
        Assert.Equal("stack traceback:\n\ttest.lua:1: in main chunk", e.LuaTraceback);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal(new object?[] { false, "test.lua:1: System.InvalidOperationException: caught" },
            Run("return pcall(function() F.Overloads.Throw('caught') end)"));
    }

    [Fact]
    public void Re_entry_unwinds_cleanly_through_every_level()
    {
        // Down(n) calls deepest(n), which calls Down(n - 1). From Down(3) that makes four C# and
        // four Lua levels, and the error is raised in deepest(0).
        Run("""
            function deepest(n) if n == 0 then error('bottom') end return R.Down(n - 1) end
            function survive() local ok, e = pcall(R.Down, 3); return ok, e end
            """);
        int top = Lua.GetTop();
        var e = Assert.Throws<LuaException>(() => Run("R.Down(3)"));
        Assert.Contains("bottom", e.Message);
        Assert.Equal(top, Lua.GetTop());
        var r = Run("return survive()");
        Assert.Equal(false, r[0]);
        Assert.Contains("bottom", (string)r[1]!);
        // A negative argument returns at once without entering Lua, so this shows that a plain
        // call still works after the two failures.
        Assert.Equal(3.0, Eval("R.Down(-3)"));
        Assert.Equal(top, Lua.GetTop());
    }

    [Fact]
    public void A_hundred_thousand_errors_each_way_leave_stack_registry_and_heaps_as_they_were()
    {
        Run("""
            function boom(i) error('lua error ' .. i) end
            function callThrow(n)
              local caught = 0
              for i = 1, n do
                if not pcall(F.Overloads.Throw, 'c# error') then caught = caught + 1 end
              end
              return caught
            end
            """);
        using var boom = Lua.GetFunction("boom")!;
        using var callThrow = Lua.GetFunction("callThrow")!;
        // warm up so that one-time growth (string interning, delegate caches) is not counted
        for (int i = 0; i < 1000; i++) Assert.Throws<LuaException>(() => boom.Call(i));
        callThrow.Call(1000);
        // Collecting first keeps garbage from the warm-up out of the baseline figures.
        Lua.FullGC();
        int top = Lua.GetTop();
        int registry = Lua.RegistryCount();
        int objects = Lua.LiveObjectCount;
        double luaKB = Lua.MemoryKB;
        long managed = GC.GetTotalMemory(forceFullCollection: true);

        int failures = 0;
        for (int i = 0; i < 100_000; i++)
        {
            try { boom.Call(i); }
            catch (LuaException) { failures++; }
        }
        Assert.Equal(100_000, failures);
        // callThrow counts the pcall failures, so the result equals n only if every C# exception
        // was caught in Lua.
        Assert.Equal(100_000, callThrow.Invoke<int, int>(100_000));

        Lua.FullGC();
        Assert.Equal(top, Lua.GetTop());
        Assert.Equal(registry, Lua.RegistryCount());
        Assert.Equal(objects, Lua.LiveObjectCount);
        // Leaking a single byte per failed boom call would add about 98 KB and break the 64 KB
        // allowance.
        Assert.True(Lua.MemoryKB < luaKB + 64, $"Lua heap {luaKB} KB → {Lua.MemoryKB} KB");
        long after = GC.GetTotalMemory(forceFullCollection: true);
        // 4 MB over 200,000 errors allows about 21 bytes each, less than a small leaked object.
        Assert.True(after < managed + 4 * 1024 * 1024, $"managed heap {managed} → {after}");
    }
}
