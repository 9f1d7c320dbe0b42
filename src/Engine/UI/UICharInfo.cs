using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One character of the text as laid out: the pen position before it (x; y is its line's baseline) and its
/// advance, in local units, and the index of the first of its four vertices in the generated mesh, or -1
/// when it has none (spaces, tabs, line breaks, rich-text tags, truncated characters).
/// </summary>
public readonly record struct UICharInfo(Vector2 CursorPos, float CharWidth, int VertexIndex);
