/*
 * Stores objects and callbacks in public lists so that a caller can inspect them afterwards, and
 * adds static methods whose generic, array, struct and pair signatures need type arguments or
 * conversions.
 */
namespace Ravo.Lua.Tests.Fixtures;

/// <summary>Keeps what Lua hands it, and generic methods in the shapes scripts call.</summary>
public class Holder
{
    public readonly List<object?> Items = new();

    public void Keep(object? o) => Items.Add(o);

    public readonly List<Action> Callbacks = new();

    public void Listen(Action a) => Callbacks.Add(a);

    /// <summary>
    /// Remove goes by delegate equality, so it returns false unless an equal delegate was added
    /// before.
    /// </summary>
    public bool Unlisten(Action a) => Callbacks.Remove(a);

    public object? At(int i) => Items[i];

    /// <summary>
    /// An item of another type gives null; an index out of range throws.
    /// </summary>
    public T? GetUserData<T>(int index) where T : class => Items[index] as T;

    public static string NameOf<T>() => typeof(T).Name;

    public static T Make<T>() where T : Shape, new() => new T();

    /// <summary>
    /// TKey appears in no parameter, so callers must name both types.
    /// </summary>
    public static string Pair<TKey, TValue>(TValue value) => $"{typeof(TKey).Name},{typeof(TValue).Name}:{value}";

    public static int Twice(int n) => n * 2;

    public static Point Doubled(Point p) => p * 2;

    public static double SumAll(double[] values) => values.Sum();

    public static string Names(Shape[] shapes) => string.Join(",", shapes.Select(s => s.Name));

    public static KeyValuePair<string, int> Entry(string key, int value) => new(key, value);
}
