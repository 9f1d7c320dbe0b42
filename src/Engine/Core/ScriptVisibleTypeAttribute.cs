namespace Engine;

/// <summary>Shows the scripts a type of another library that cannot carry <see cref="ScriptVisibleAttribute"/> itself (the math types of System.Numerics).</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptVisibleTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
