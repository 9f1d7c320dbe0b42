namespace Engine.Tweening;

/// <summary>
/// Fast: the shortest way to the target rotation. FastBeyond360: Euler angles move numerically (a 720 turn turns twice).
/// LocalAxisAdd: the Euler amounts are added about the node's own axes.
/// </summary>
[ScriptVisible]
public enum RotateMode { Fast, FastBeyond360, LocalAxisAdd }
