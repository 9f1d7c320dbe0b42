namespace Engine.UI;

/// <summary>
/// One laid-out line: index of its first character in the text, its height and the y of its top edge (local
/// units, y-up, relative to the pivot), and the extra space below it that line spacing adds.
/// </summary>
public readonly record struct UILineInfo(int StartCharIdx, float Height, float TopY, float Leading);
