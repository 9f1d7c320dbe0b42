namespace Engine.UI;

/// <summary>What a selectable shows: disabled beats pressed, which beats selected, which beats highlighted.</summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}
