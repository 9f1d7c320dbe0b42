/*
 * A shape named "square" whose area follows Side, with a nested class and enum.
 */
namespace Ravo.Lua.Tests.Fixtures;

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
