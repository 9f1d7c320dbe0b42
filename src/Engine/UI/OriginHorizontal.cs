namespace Engine.UI;

/// <summary>Fill origin of a horizontal fill.</summary>
public enum OriginHorizontal { Left = 0, Right = 1 }
