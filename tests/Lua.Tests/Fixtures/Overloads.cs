/*
 * Static methods whose results reveal which overload ran and how its arguments were converted.
 * Pick and Real return the name of the chosen signature, and the others cover optional, params,
 * out, ref, nullable, enum and byte buffer parameters. Apart from Throw, they depend only on their
 * arguments.
 */
namespace Ravo.Lua.Tests.Fixtures;

public class Overloads
{
    public static string Pick(int x) => "int";
    public static string Pick(string x) => "string";
    public static string Pick(bool x) => "bool";
    public static string Pick(Shape x) => "shape";
    /// <summary>
    /// A Square also fits the Shape overload, so "square" shows that the more derived parameter
    /// won.
    /// </summary>
    public static string Pick(Square x) => "square";
    public static string Pick(int x, int y) => "int,int";
    public static string Pick(double x, string y) => "double,string";
    public static string Pick(Action a) => "action";
    public static string Pick(LuaTable t) => "table";

    public static double Mix(int a, float b) => a * b;

    public static string Real(double x) => "double";
    public static string Real(int x) => "int";

    /// <summary>
    /// Optional(1) gives "1,10,c".
    /// </summary>
    public static string Optional(int a, int b = 10, string c = "c") => $"{a},{b},{c}";

    public static int Sum(params int[] values)
    {
        int s = 0;
        foreach (var v in values) s += v;
        return s;
    }

    public static string Join(string sep, params object?[] parts) => string.Join(sep, parts);

    public static bool TryParse(string s, out int value) => int.TryParse(s, out value);

    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    /// <summary>
    /// Maybe(3) gives 6, and null stays null.
    /// </summary>
    public static int? Maybe(int? x) => x.HasValue ? x * 2 : null;

    public static string Convert(byte b, short s, long l, float f, uint u, char c) => $"{b},{s},{l},{f},{u},{(int)c}";

    /// <summary>
    /// Doubling steps through the powers of two, Red 1 to Green 2 to Blue 4; Blue must wrap by
    /// hand, since 8 is no member.
    /// </summary>
    public static Shade Next(Shade s) => s == Shade.Blue ? Shade.Red : (Shade)((int)s * 2);

    public static int Length(byte[] bytes) => bytes.Length;

    public static LuaByteBuffer Bytes(int n)
    {
        var b = new byte[n];
        // The cast keeps the low eight bits, so index 256 holds 0 again.
        for (int i = 0; i < n; i++) b[i] = (byte)i;
        return new LuaByteBuffer(b);
    }

    /// <summary>
    /// Convert needs its namespace here because this class has a method of that name.
    /// </summary>
    public static string Hex(LuaByteBuffer b) => System.Convert.ToHexString(b.Span);

    public static string Echo(string s) => s;

    public static int Utf8Length(string s) => System.Text.Encoding.UTF8.GetByteCount(s);

    public static int[] Numbers() => new[] { 10, 20, 30 };

    public static int TotalOf(int[] values) => Sum(values);

    public static void Throw(string message) => throw new InvalidOperationException(message);
}
