namespace Engine.UI;

/// <summary>The direction in which a grid fills a line of cells before starting the next.</summary>
public enum GridAxis { Horizontal = 0, Vertical = 1 }
