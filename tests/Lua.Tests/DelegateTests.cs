/*
 * Exercises conversion in both directions between Lua functions and C# delegates. Scripts define
 * global functions through Run, GetFunction fetches them by name, and ToDelegate or CreateDelegate
 * turns them into typed delegates that are then called like any C# one. The tests check how
 * arguments and results convert, that objects and functions keep their identity, and that errors
 * cross to the caller without disturbing the Lua stack.
 */
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

public class DelegateTests : LuaTest
{
    [Fact]
    public void Lua_functions_become_delegates_of_any_shape()
    {
        Run("""
            calls = 0
            function count() calls = calls + 1 end
            function sum(a, b) return a + b end
            function describe(f, v, k) return string.format(f, v * k) end
            function pick(flag, name) if flag then return name end return nil end
            function greet(who) return 'hi ' .. who end
            """);
        Lua.GetFunction("count")!.ToDelegate<Action>()();
        // Notify has Action's signature but is a different type, so this call needs a delegate of
        // its own; calls then stands at 2.
        Lua.GetFunction("count")!.ToDelegate<Notify>()();
        Assert.Equal(2.0, Eval("calls"));
        Assert.Equal(7, Lua.GetFunction("sum")!.ToDelegate<Func<int, int, int>>()(3, 4));
        Assert.Equal(0.75f, Lua.GetFunction("sum")!.ToDelegate<Func<float, float, float>>()(0.5f, 0.25f));
        Assert.Equal("6.0", Lua.GetFunction("describe")!.ToDelegate<Formatter>()("%.1f", 3, 2));
        var pick = Lua.GetFunction("pick")!.ToDelegate<Func<bool, string, string?>>();
        Assert.Equal("x", pick(true, "x"));
        Assert.Null(pick(false, "x"));
        Assert.Equal("hi 世界", Lua.GetFunction("greet")!.ToDelegate<Converter<string, string>>()("世界"));
        var list = new List<int> { 3, 1, 2 };
        // b - a reverses the usual order: cmp(3, 1) gives -2, so 3 sorts before 1.
        Run("function cmp(a, b) return b - a end");
        list.Sort(Lua.GetFunction("cmp")!.ToDelegate<Comparison<int>>());
        Assert.Equal(new[] { 3, 2, 1 }, list);
    }

    [Fact]
    public void Delegates_carry_objects_both_ways_and_go_back_to_lua_as_the_same_function()
    {
        Lua.Bind(typeof(Fixtures.Shape));
        Run("function rename(s, n) s.Name = n; return s end");
        var rename = Lua.GetFunction("rename")!.ToDelegate<Func<Fixtures.Shape, string, Fixtures.Shape>>();
        var shape = new Fixtures.Shape();
        Assert.Same(shape, rename(shape, "named"));
        Assert.Equal("named", shape.Name);
        Lua.SetGlobal("d", rename);
        // This holds only if the delegate went back as the Lua function it was made from; a
        // wrapped C# object would never equal a function.
        Assert.Equal(true, Eval("d == rename"));
    }

    [Fact]
    public void A_script_error_inside_a_delegate_throws_to_the_csharp_caller()
    {
        Run("function bad(x) error('bad ' .. x) end");
        var bad = Lua.GetFunction("bad")!.ToDelegate<Action<int>>();
        int top = Lua.GetTop();
        var e = Assert.Throws<LuaException>(() => bad(5));
        Assert.Equal("test.lua:1: bad 5", e.Message);
        // The failed call must leave nothing behind on the Lua stack, or repeated errors would
        // make it grow.
        Assert.Equal(top, Lua.GetTop());
    }

    [Fact]
    public void Csharp_delegates_are_callable_from_lua()
    {
        Func<int, int, int> mul = (a, b) => a * b;
        Lua.SetGlobal("mul", mul);
        Assert.Equal(42.0, Eval("mul(6, 7)"));
        Assert.Equal(42.0, Eval("mul:Invoke(6, 7)"));
    }

    [Fact]
    public void Delegates_with_by_ref_parameters_are_refused_when_made()
    {
        Run("function f() end");
        Assert.Throws<NotSupportedException>(() => Lua.CreateDelegate(typeof(RefShape), Lua.GetFunction("f")!));
    }

    public delegate void RefShape(ref int x);
}
