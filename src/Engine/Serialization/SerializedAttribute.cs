namespace Engine;

/// <summary>Stores a non-public field in template and scene files (public fields are stored unless [NonSerialized]).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;
