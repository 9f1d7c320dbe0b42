namespace Engine;

/// <summary>
/// Keeps a public type away from the scripts on purpose (the backend, the boot code, file and process access,
/// helpers scripts reach through other classes). It changes nothing at run time: it records the decision, so a
/// test can require every public host type to be either <see cref="ScriptVisibleAttribute"/> or this.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface
    | AttributeTargets.Delegate, Inherited = false)]
public sealed class ScriptHiddenAttribute : Attribute;
