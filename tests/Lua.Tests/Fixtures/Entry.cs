namespace Ravo.Lua.Tests.Fixtures;

/// <summary>A struct holding a reference: Lua gets boxed copies of it.</summary>
public struct Entry(string name, int value)
{
    public string Name = name;
    public int Value = value;
}
