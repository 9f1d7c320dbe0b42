/*
 * Base class with instance, static, read-only and constant members, a virtual method and events,
 * so that a binder meets the common member kinds in one type.
 */
namespace Ravo.Lua.Tests.Fixtures;

public class Shape
{
    public static int Created;

    public Shape() => Created++;

    /// <summary>
    /// Chaining to the parameterless constructor counts the object once.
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
        // Name is already set when handlers run; without subscribers nothing is called.
        Renamed?.Invoke(name);
    }

    public static void Count(int n) => Counted?.Invoke(n);

    public Shape? Self() => this;

    public Shape Other() => new("other");
}
