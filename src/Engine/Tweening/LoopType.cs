namespace Engine.Tweening;

/// <summary>What a tween does at the end of a loop: start over, run backwards, or go on from where it ended.</summary>
[ScriptVisible]
public enum LoopType { Restart, Yoyo, Incremental }
