namespace Engine.UI;

/// <summary>Corner a 90-degree radial fill turns about.</summary>
public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
