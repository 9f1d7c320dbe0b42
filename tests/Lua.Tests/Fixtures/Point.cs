/*
 * A mutable pair of floats with arithmetic operators that return new values.
 */
namespace Ravo.Lua.Tests.Fixtures;

public struct Point(float x, float y)
{
    public float X = x;
    public float Y = y;

    public readonly float Length => MathF.Sqrt(X * X + Y * Y);

    /// <summary>
    /// Changes the value it is called on, so scaling a copy leaves the source as it was.
    /// </summary>
    public void Scale(float k)
    {
        X *= k;
        Y *= k;
    }

    public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);

    public static Point operator -(Point a) => new(-a.X, -a.Y);

    public static Point operator *(Point a, float k) => new(a.X * k, a.Y * k);

    /// <summary>
    /// Mirrors the operator above so that the number may stand on the left.
    /// </summary>
    public static Point operator *(float k, Point a) => new(a.X * k, a.Y * k);

    public override readonly string ToString() => $"({X}, {Y})";
}
