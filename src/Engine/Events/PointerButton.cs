namespace Engine.Events;

/// <summary>Mouse buttons, by the backend's button index. Touches count as <see cref="Left"/>.</summary>
[ScriptVisible]
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
