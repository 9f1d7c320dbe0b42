/*
 * Times four ways for Lua to call C#: a plain method, an extension method and the generic form of
 * each. Setup binds both C# classes, puts one Target in t and another in o, and defines one Lua
 * loop per form. Each benchmark enters Lua once and lets that loop make the N calls, so the cost
 * of entering is spread over them.
 */
using BenchmarkDotNet.Attributes;

namespace Ravo.Lua.Bench;

/// <summary>
/// An extension method and the generic-method form (type argument first) against a plain bound method, each
/// called from Lua with a number and an object. Budget: within 1.5 times the plain method, no allocation.
/// </summary>
[MemoryDiagnoser]
public class ScriptForms
{
    /// <summary>
    /// Both the loop count passed to Lua and OperationsPerInvoke, so results are reported per inner
    /// call.
    /// </summary>
    public const int N = 1000;
    LuaState _lua = null!;
    LuaFunction _plain = null!, _extension = null!, _generic = null!, _genericExtension = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.Bind(typeof(Target));
        _lua.Bind(typeof(TargetExtend));
        _lua.SetGlobal("t", new Target());
        _lua.SetGlobal("o", new Target());
        _lua.DoString("""
            local T = Ravo.Lua.Bench.Target
            function plain(n) local s = 0 for i = 1, n do s = t:Plain(i, o) end return s end
            function extension(n) local s = 0 for i = 1, n do s = t:E_Plain(i, o) end return s end
            function generic(n) local s = 0 for i = 1, n do s = t:Generic(T, i, o) end return s end
            function genericExtension(n) local s = 0 for i = 1, n do s = t:E_Generic(T, i, o) end return s end
            """);
        _plain = _lua.GetFunction("plain")!;
        _extension = _lua.GetFunction("extension")!;
        _generic = _lua.GetFunction("generic")!;
        _genericExtension = _lua.GetFunction("genericExtension")!;
        // Each pass overwrites s, so n = 10 returns the last call's 10 + Bonus 1 = 11; a form that
        // gives another value stops the run before timing.
        foreach (var f in new[] { _plain, _extension, _generic, _genericExtension })
            if (f.Invoke<int, double>(10) != 11) throw new InvalidOperationException("wrong result");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double PlainMethod() => _plain.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double ExtensionMethod() => _extension.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double GenericMethodForm() => _generic.Invoke<int, double>(N);

    [Benchmark(OperationsPerInvoke = N)]
    public double GenericExtensionForm() => _genericExtension.Invoke<int, double>(N);
}

public sealed class Target
{
    public double Bonus = 1;

    public double Plain(double x, Target other) => x + other.Bonus;

    /// <summary>
    /// Gives 0 when other is not a T, so a wrongly passed type argument fails the check in Setup.
    /// </summary>
    public double Generic<T>(double x, Target other) where T : class => other is T ? x + other.Bonus : 0;
}

public static class TargetExtend
{
    public static double E_Plain(this Target t, double x, Target other) => x + other.Bonus;

    public static double E_Generic<T>(this Target t, double x, Target other) where T : class => other is T ? x + other.Bonus : 0;
}
