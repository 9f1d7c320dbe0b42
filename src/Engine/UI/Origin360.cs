namespace Engine.UI;

/// <summary>Direction from the centre where a full radial fill starts.</summary>
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }
