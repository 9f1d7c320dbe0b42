namespace Engine.UI;

/// <summary>Fill origin of a vertical fill.</summary>
public enum OriginVertical { Bottom = 0, Top = 1 }
