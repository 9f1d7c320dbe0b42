namespace Ravo.Lua.Binding;

/// <summary>A type bound into one state: its instance metatable and its class table, both held in the registry.</summary>
internal sealed class ClassBinding(Type type, TypeModel model, int id)
{
    public Type Type { get; } = type;
    public TypeModel Model { get; } = model;
    public int Id { get; } = id;
    public int MetaRef { get; set; }
    public int ClassRef { get; set; }
    public int MethodsRef { get; set; }
    /// <summary>An enumeration's cache of its values in Lua, number → cdata.</summary>
    public int EnumValuesRef { get; set; }
}
