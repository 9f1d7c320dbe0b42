/*
 * Covers two separate concerns: the errors raised when a native library or module file cannot be
 * found, and the managed allocation of numeric calls between C# and Lua.
 */
using Ravo.Lua.Native;

namespace Ravo.Lua.Tests;

/// <summary>Finding the native pieces, and what a call costs the managed heap.</summary>
public class RuntimeTests : LuaTest
{
    [Fact]
    public void A_missing_library_or_module_names_the_debian_package()
    {
        var e = Assert.Throws<DllNotFoundException>(() => LuaLibrary.OpenGlobal("/nonexistent/libluajit-5.1.so.2"));
        Assert.Equal($"LuaJIT library not found at /nonexistent/libluajit-5.1.so.2: install the Debian package libluajit2-5.1-2 (or set {LuaRuntimePaths.LibraryVariable}).", e.Message);

        // ModuleDirectory is static and outlives this test, so the finally block restores it even
        // when an assertion fails.
        string? saved = LuaRuntimePaths.ModuleDirectory;
        LuaRuntimePaths.ModuleDirectory = "/nonexistent/lua/5.1";
        try
        {
            e = Assert.Throws<DllNotFoundException>(() => Lua.OpenModule("socket.core"));
            Assert.Equal($"Lua module socket.core not found at /nonexistent/lua/5.1/socket/core.so: install the Debian package lua-socket (or set {LuaRuntimePaths.ModulesVariable}).", e.Message);
            Lua.OpenModule("bit"); // built into LuaJIT: no file needed
        }
        finally { LuaRuntimePaths.ModuleDirectory = saved; }
        // A name that is not a known module is an argument error, unlike a known module whose file
        // is absent.
        Assert.Throws<ArgumentException>(() => Lua.OpenModule("nosuch"));
    }

    [Fact]
    public void Numeric_calls_allocate_nothing_on_the_managed_heap()
    {
        Lua.Bind(typeof(Fixtures.Overloads));
        Lua.SetGlobal("shape", new Fixtures.Square(2));
        Run("""
            local O = Ravo.Lua.Tests.Fixtures.Overloads
            function loop(n) local s = 0 for i = 1, n do s = s + O.Mix(i, 2) + shape:Area() + shape.Side end return s end
            function add(a, b) return a + b end
            """);
        using var loop = Lua.GetFunction("loop")!;
        using var add = Lua.GetFunction("add")!;
        // Warm-up calls with the same type arguments keep first-call costs out of the measurement.
        loop.Invoke<int, double>(100);
        add.Invoke<double, double, double>(1, 2);
        // The counter covers this thread alone. The loop then makes 10,000 rounds from Lua into
        // C#, and the for statement makes 10,000 calls from C# into Lua; a single boxed number
        // would fail the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Invoke<int, double>(10_000);
        for (int i = 0; i < 10_000; i++) add.Invoke<double, double, double>(i, 2);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
