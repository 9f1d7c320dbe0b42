/*
 * Gives the binding tests one class whose members cover the shapes a script has to deal with:
 * struct values, collections, read-only members, delegates and methods that refuse their
 * arguments. Members start with fixed values, such as the entry named "a", which tests read back
 * to see whether a write got through. The methods are small enough that a result shows directly
 * which arguments arrived.
 */
namespace Ravo.Lua.Tests.Fixtures;

/// <summary>Members in the shapes a screen script meets: struct properties, lists, dictionaries, checked arguments.</summary>
public class Panel
{
    /// <summary>
    /// The getter returns a copy of the struct, so a change to one coordinate reaches the panel
    /// only when a whole Point is assigned.
    /// </summary>
    public Point Position { get; set; }
    public Point Origin;
    public List<Entry> Entries { get; set; } = new() { new Entry("a", 1) };
    public Point[] Corners = new Point[2];
    /// <summary>
    /// Static, so a value set by one test is still there for the next.
    /// </summary>
    public static Point Home { get; set; }

    public int FontSize { get; set; } = 12;
    public float Alpha { get; set; } = 1;
    public string Title { get; } = "panel";
    public readonly int Id = 7;
    public static int Version => 3;
    public bool Active = true;

    public void SetActive(bool value) => Active = value;
    /// <summary>
    /// Null is refused here with an exception, whereas Label accepts it and answers "none".
    /// </summary>
    public string Find(string name) => name == null ? throw new ArgumentNullException(nameof(name)) : "found " + name;
    public string Label(string? text) => text ?? "none";
    public int Step(int by, int times = 1) => by * times;
    public static string Describe<T>(int count, string label) => $"{typeof(T).Name}:{count}:{label}";

    public List<int> Numbers { get; set; } = new() { 10, 20, 30 };
    public Dictionary<string, int> Lookup { get; set; } = new() { ["gold"] = 5 };
    public static int Total(List<int> values) => values.Sum();
    public static int Count(IEnumerable<string> values) => values.Count();
    public static int Length(Array values) => values.Length;
    /// <summary>
    /// A dictionary promises no order, so the entries are sorted by key: b = 2 and a = 1 give
    /// "a=1,b=2".
    /// </summary>
    public static string Keys(Dictionary<string, int> d) => string.Join(",", d.OrderBy(p => p.Key).Select(p => p.Key + "=" + p.Value));
    public static int Size(IList<Shape> shapes) => shapes.Count;

    public DateTime When { get; set; } = new(2024, 5, 6, 7, 8, 9);
    public static int YearOf(DateTime d) => d.Year;

    /// <summary>
    /// Must be set before Apply is called, which invokes it without a null check.
    /// </summary>
    public Func<int, int>? Map;
    public int Apply(int x) => Map!(x);
    public static Action<string>? Veto;
    /// <summary>
    /// False from the delegate becomes an exception; an exception thrown inside the delegate passes
    /// through to the caller unchanged.
    /// </summary>
    public static void Check(Func<bool> veto)
    {
        if (!veto()) throw new InvalidOperationException("refused");
    }
}
