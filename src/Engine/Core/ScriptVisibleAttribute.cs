namespace Engine;

/// <summary>
/// Shows a type to the game's Lua scripts under its namespaced name (<c>Engine.UI.Button</c>). Scripts see exactly
/// the types that carry this mark (and the System.Numerics vectors and quaternion the engine uses as its own); a
/// nested type needs its own mark, and a subclass of a marked type is not marked by inheritance, so nothing becomes
/// reachable by accident. The Lua binding layer's type registry (ScriptTypes) reads it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface
    | AttributeTargets.Delegate, Inherited = false)]
public sealed class ScriptVisibleAttribute : Attribute;
