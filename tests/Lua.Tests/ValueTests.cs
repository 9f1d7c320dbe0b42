/*
 * Checks how number structs and Lua tables cross into C# and back, by their results, their error
 * texts and the managed bytes they allocate. The constructor binds the fixture types and sets the
 * global F that the chunks use. The two allocation tests define a Lua function loop, call it once
 * briefly to get first-use costs out of the way, then measure a single call that makes a thousand
 * passes.
 */
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

/// <summary>Structs of numbers travel inside their userdata; tables of numbers become arrays without boxing.</summary>
public class ValueTests : LuaTest
{
    public ValueTests()
    {
        Lua.Bind(new[] { typeof(Holder), typeof(Point), typeof(Shape) });
        Run("F = Ravo.Lua.Tests.Fixtures");
    }

    [Fact]
    public void Number_structs_need_no_handle_box_or_finalizer()
    {
        // Each pass turns (1, 2) into (2, 4) and back into (1, 2), so last is (1, 2) whatever n
        // is.
        Run("function loop(n) local p = F.Point(1, 2) for i = 1, n do p = F.Holder.Doubled(p) * 0.5 end last = p end");
        var loop = Lua.GetFunction("loop")!;
        loop.Call(10);
        int objects = Lua.LiveObjectCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Call(1000);
        // The counter covers this thread only, and zero includes the host's own call to loop, not
        // just the passes inside it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(objects, Lua.LiveObjectCount);
        Assert.Equal("nil", Eval("type(getmetatable(F.Point(1, 1)).__gc)"));
        Assert.Equal(new Point(1, 2), Eval("last"));
    }

    [Fact]
    public void Number_structs_keep_value_semantics()
    {
        // q and p name one userdata, so p.X = 6 shows in both. Doubled returns a new value, (12,
        // 8), so r.Y = 1 makes r (12, 1) and leaves p at (6, 4).
        Run("""
            p = F.Point(3, 4)
            q = p
            p.X = 6
            r = F.Holder.Doubled(p)
            r.Y = 1
            """);
        Assert.Equal(new Point(6, 4), Eval("q")); // the same Lua value, changed in place
        Assert.Equal(new Point(12, 1), Eval("r"));
        Assert.Equal(new Point(6, 4), Eval("p"));
        Assert.Equal(true, Eval("F.Point(1, 2) == F.Point(1, 2) and F.Point(1, 2) ~= F.Point(2, 1)"));
        // A struct holding a reference is still a boxed object.
        Assert.Equal("gold", Eval("F.Holder.Entry('gold', 3).Key"));
        var e = Assert.Throws<LuaException>(() => Run("local r = F.Holder.Doubled(F.Shape())"));
        Assert.Equal("test.lua:1: bad argument #1 to 'Doubled' (p: Ravo.Lua.Tests.Fixtures.Point expected, got Ravo.Lua.Tests.Fixtures.Shape)", e.Message);
    }

    [Theory]
    [InlineData("F.Holder.SumAll({ 1, 2.5, 3 })", 6.5)]
    [InlineData("F.Holder.SumAll({})", 0.0)]
    [InlineData("F.Holder.Names({ F.Shape('a'), F.Shape('b') })", "a,b")]
    public void Tables_become_arrays(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    /// <summary>
    /// Elements are counted from 1, as in Lua: in { 1, 'x' } the bad one is element 2.
    /// </summary>
    [Theory]
    [InlineData("F.Holder.SumAll({ 1, 'x' })", "test.lua:1: bad argument #1 to 'SumAll' (values: element 2: number expected, got string)")]
    [InlineData("F.Holder.Names({ F.Shape(), 5 })", "test.lua:1: bad argument #1 to 'Names' (shapes: element 2: Ravo.Lua.Tests.Fixtures.Shape expected, got number)")]
    public void A_bad_element_names_its_place(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Run("local r = " + chunk));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_table_of_numbers_allocates_only_its_array()
    {
        Run("t = { 1, 2, 3, 4, 5, 6, 7, 8 } function loop(n) local s = 0 for i = 1, n do s = F.Holder.SumAll(t) end return s end");
        var loop = Lua.GetFunction("loop")!;
        loop.Call(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Call(1000);
        long perCall = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000;
        // The upper bound is 88 bytes, a 24-byte array header on 64-bit plus eight doubles; boxing
        // the elements would go well past it. The lower bound of 1 shows that each call makes a
        // new array.
        Assert.InRange(perCall, 1, 24 + 8 * 8); // a double[8]: header and elements, nothing boxed
    }
}
