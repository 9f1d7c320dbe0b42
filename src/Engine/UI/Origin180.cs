namespace Engine.UI;

/// <summary>Edge a 180-degree radial fill turns about (at its middle).</summary>
public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
