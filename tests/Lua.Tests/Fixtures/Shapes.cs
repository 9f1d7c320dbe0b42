/*
 * Collects small types with predictable results: a class hierarchy with events and nested types,
 * an overload set, a mutable struct with operators, and a class with two indexers. Shape and
 * Square feed the overloads in Overloads, where the returned text names the signature that was
 * chosen. The only shared state is static: the Created counter and the Counted event on Shape,
 * which outlive single objects.
 */
namespace Bindery.Tests.Fixtures;

public enum Shade { Red = 1, Green = 2, Blue = 4 }

public class Shape
{
    /// <summary>
    /// Runs up for the whole process and is never set back here, so compare differences rather than
    /// absolute values.
    /// </summary>
    public static int Created;

    public Shape() => Created++;

    /// <summary>
    /// this() runs first and does the counting, so a named shape, including a Square, adds one to
    /// Created and not two.
    /// </summary>
    public Shape(string name) : this() => Name = name;

    public string Name { get; set; } = "shape";

    public int Sides;

    public readonly int Fixed = 7;

    public const string Kind = "shape";

    public Shade Shade { get; set; } = Shade.Green;

    public virtual double Area() => 0;

    public string Describe() => $"{Name}:{Sides}";

    public event Action<string>? Renamed;

    public static event Action<int>? Counted;

    public void Rename(string name)
    {
        Name = name;
        Renamed?.Invoke(name);
    }

    /// <summary>
    /// Raises the static event; with no subscriber the call does nothing.
    /// </summary>
    public static void Count(int n) => Counted?.Invoke(n);

    public Shape? Self() => this;

    /// <summary>
    /// Creates a new object on each call, unlike Self, and so raises Created.
    /// </summary>
    public Shape Other() => new("other");
}

public sealed class Square(double side) : Shape("square")
{
    public double Side { get; set; } = side;

    public override double Area() => Side * Side;

    public class Unit
    {
        public static string Symbol => "cm";
    }

    public enum Corner { TopLeft, TopRight }
}

public class Overloads
{
    public static string Pick(int x) => "int";
    public static string Pick(string x) => "string";
    public static string Pick(bool x) => "bool";
    public static string Pick(Shape x) => "shape";
    /// <summary>
    /// Both this and the Shape overload accept a Square; C# prefers the more derived parameter.
    /// </summary>
    public static string Pick(Square x) => "square";
    public static string Pick(int x, int y) => "int,int";
    public static string Pick(double x, string y) => "double,string";
    public static string Pick(Action a) => "action";
    public static string Pick(LuaTable t) => "table";

    public static string Real(double x) => "double";
    public static string Real(int x) => "int";

    public static string Optional(int a, int b = 10, string c = "c") => $"{a},{b},{c}";

    /// <summary>
    /// Called without arguments, values is an empty array and the result is 0.
    /// </summary>
    public static int Sum(params int[] values)
    {
        int s = 0;
        foreach (var v in values) s += v;
        return s;
    }

    public static string Join(string sep, params object?[] parts) => string.Join(sep, parts);

    /// <summary>
    /// On failure the method returns false and value is 0.
    /// </summary>
    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);

    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public static int? Maybe(int? x) => x.HasValue ? x * 2 : null;

    public static string Convert(byte b, short s, long l, float f, uint u, char c) => $"{b},{s},{l},{f},{u},{(int)c}";

    /// <summary>
    /// Red 1, Green 2 and Blue 4 advance by doubling, and Blue goes back to Red.
    /// </summary>
    public static Shade Next(Shade s) => s == Shade.Blue ? Shade.Red : (Shade)((int)s * 2);

    public static int Length(byte[] bytes) => bytes.Length;

    public static LuaByteBuffer Bytes(int n)
    {
        var b = new byte[n];
        // Values repeat after 255, so a buffer of 257 bytes ends in 0.
        for (int i = 0; i < n; i++) b[i] = (byte)i;
        return new LuaByteBuffer(b);
    }

    public static string Hex(LuaByteBuffer b) => System.Convert.ToHexString(b.Span);

    public static string Echo(string s) => s;

    public static int Utf8Length(string s) => System.Text.Encoding.UTF8.GetByteCount(s);

    public static int[] Numbers() => new[] { 10, 20, 30 };

    public static int TotalOf(int[] values) => Sum(values);

    public static void Throw(string message) => throw new InvalidOperationException(message);
}

public struct Point(float x, float y)
{
    public float X = x;
    public float Y = y;

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);

    /// <summary>
    /// Works in place on the struct it is called on; a boxed or copied Point changes only itself.
    /// </summary>
    public void Scale(float k)
    {
        X *= k;
        Y *= k;
    }

    public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);

    public static Point operator *(Point a, float k) => new(a.X * k, a.Y * k);

    public static Point operator *(float k, Point a) => new(a.X * k, a.Y * k);

    public override readonly string ToString() => $"({X}, {Y})";
}

public class Bag
{
    readonly Dictionary<string, int> _named = new();
    readonly List<string> _items = new() { "a", "b", "c" };

    public string this[int i]
    {
        get => _items[i];
        set => _items[i] = value;
    }

    public int this[string key]
    {
        // -1 stands for an unknown name, so a stored -1 looks the same as a missing one.
        get => _named.TryGetValue(key, out var v) ? v : -1;
        set => _named[key] = value;
    }

    public int Count => _items.Count;
}
