using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

/// <summary>
/// A member's first calls run without compiling code, and every call, interpreted at first or compiled later,
/// does the same: results, out and ref values, struct self written back, errors.
/// </summary>
public class FirstCallTests : LuaTest
{
    const string Members = """
        local O, P = Ravo.Lua.Tests.Fixtures.Overloads, Ravo.Lua.Tests.Fixtures.Point
        function calls(shape, arr)
          local ok, n = O.TryParse("42")
          local a, b = O.Swap(1, 2)
          local p = P(3, 4)
          p:Scale(2)
          p.Y = p.Y + 1
          shape.Side = shape.Side + 1
          arr[1] = arr[1] + 1
          local err = select(2, pcall(O.Mix, "x", 1))
          return table.concat({ tostring(ok), n, a, b, O.Optional(1), O.Optional(1, 2, "z"), O.Mix(2, 1.5), p.X, p.Y,
            p.Length, shape.Side, arr[1], #arr }, " "), err
        end
        """;

    [Fact]
    public void Every_call_gives_the_same_results_and_errors_before_and_after_the_compile()
    {
        Lua.Bind(new[] { typeof(Overloads), typeof(Point), typeof(Square) });
        Run(Members);
        var calls = Lua.GetFunction("calls")!;
        var shape = new Square(0);
        var arr = new double[] { 0, 0, 0 };
        // Well past the call from which the compiled invoker runs.
        string? firstError = null;
        for (int i = 1; i <= 30; i++)
        {
            var r = calls.Call(shape, arr);
            Assert.Equal($"true 42 2 1 1,10,c 1,2,z 3 6 9 10.816654205322 {i} {i} 3", r[0]);
            var error = Assert.IsType<string>(r[1]);
            Assert.Contains("'Mix'", error);
            Assert.Equal(firstError ??= error, error);
        }
    }

    [Fact]
    public void A_first_call_compiles_no_code_on_the_calling_thread()
    {
        const string Chunk = "local O = Ravo.Lua.Tests.Fixtures.Overloads function once(a) return O.Mix(a, 2) + O.Optional(a):len() end";
        // Warm the process: the interpreter and everything a call runs are compiled once by the .NET JIT.
        Lua.Bind(typeof(Overloads));
        Run(Chunk);
        using (var warm = Lua.GetFunction("once")!)
            for (int i = 0; i < 20; i++) warm.Invoke<int, double>(i);
        // The least of three fresh states: the runtime itself may compile something now and then on a busy machine
        // (a loop promoted mid-run); a first call that compiles its invoker does so every time.
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3 && least > 0; attempt++)
        {
            using var fresh = new LuaState(Loader);
            fresh.Start();
            fresh.Bind(typeof(Overloads));
            fresh.DoString(Chunk);
            using var once = fresh.GetFunction("once")!;
            long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            double r = once.Invoke<int, double>(3);
            least = Math.Min(least, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
            Assert.Equal(6 + 6, r);
        }
        Assert.Equal(0, least);
    }
}
