namespace Engine.UI;

/// <summary>Truncate: lines that do not fit wholly in the height are dropped. Overflow: every line is shown.</summary>
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
