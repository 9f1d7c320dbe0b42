using System.Numerics;

namespace Ravo.Lua.Bench;

/// <summary>The C# side every runtime calls: static methods and an object with a method and a property.</summary>
public static class Calc
{
    public static double Add(double a, double b) => a + b;

    public static int Length(string s) => s.Length;

    public static double Sum(double[] values)
    {
        double s = 0;
        foreach (var v in values) s += v;
        return s;
    }

    public static Vector3 Scale(Vector3 v, float k) => v * k;
}

public sealed class Counter
{
    public double Value { get; set; } = 3;

    public double Mul(double a, double b) => a * b;
}

/// <summary>
/// The workloads, one implementation per runtime. Lua → C# workloads loop <see cref="LuaCalls.N"/> times inside
/// Lua; every runtime runs the same Lua source, so each does the same work per call.
/// </summary>
public abstract class Runtime : IDisposable
{
    public const string LoopStatic = "function runStatic(n) local s = 0 for i = 1, n do s = Calc.Add(i, 2) end return s end";
    public const string LoopInstance = "function runInstance(n) local s = 0 for i = 1, n do s = obj:Mul(i, 2) + obj.Value end return s end";
    public const string LoopShapes = """
        function runCall(n) local s = 0 for i = 1, n do s = obj:Mul(i, 2) end return s end
        function runSet(n) for i = 1, n do obj.Value = i end return n end
        words = { 'alpha', 'beta', 'gamma', 'delta', 'epsilon', 'zeta', 'eta', 'theta' }
        function runString(n) local s = 0 for i = 1, n do s = s + Calc.Length(words[i % 8 + 1]) end return s end
        function runArray(n) local t = { 1, 2, 3, 4, 5, 6, 7, 8 } local s = 0 for i = 1, n do s = Calc.Sum(t) end return s end
        function runVector(n) local v = start for i = 1, n do v = Calc.Scale(v, 2) end return v end
        """;
    public const string Functions = "function add(a, b) return a + b end function len(s) return #s end";

    public abstract double LuaCallsStatic(int n);
    public abstract double LuaCallsInstance(int n);
    public abstract double CSharpCallsLua(double a, double b);
    public abstract double PassBytes();

    public abstract double InstanceCall(int n);
    /// <summary>Sets obj.Value n times; returns the value C# sees.</summary>
    public abstract double PropertySet(int n);
    public abstract double StringArgument(int n);
    public abstract double NumberTableToArray(int n);
    /// <summary>Scales a Vector3 n times through C#; returns the X of the result.</summary>
    public abstract double VectorInOut(int n);

    /// <summary>Kilobytes of the Lua heap.</summary>
    public abstract double LuaHeapKB();
    public abstract void LuaGC(string what);

    public abstract void Dispose();

    protected static readonly byte[] Kilobyte = MakeKilobyte();

    public static readonly Vector3 Start = new(1, 0.5f, 0.25f);

    static byte[] MakeKilobyte()
    {
        var b = new byte[1024];
        for (int i = 0; i < b.Length; i++) b[i] = (byte)(i * 7);
        return b;
    }
}
