/*
 * Offers two indexers told apart by key type: an int reaches the list, a string the dictionary.
 */
namespace Ravo.Lua.Tests.Fixtures;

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
        // An unknown name reads as -1, whereas a position outside the list throws.
        get => _named.TryGetValue(key, out var v) ? v : -1;
        set => _named[key] = value;
    }

    public int Count => _items.Count;
}
