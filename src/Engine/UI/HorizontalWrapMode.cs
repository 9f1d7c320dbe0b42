namespace Engine.UI;

/// <summary>Wrap: lines break to fit the width. Overflow: lines only break at line feeds and may run past the edges.</summary>
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
