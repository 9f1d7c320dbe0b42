namespace Engine.Tweening;

/// <summary>Straight segments between the points, or a smooth curve through them.</summary>
[ScriptVisible]
public enum PathType { Linear, CatmullRom }
