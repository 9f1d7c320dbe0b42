namespace Engine.UI;

/// <summary>How a selectable shows its state.</summary>
public enum SelectableTransition
{
    None = 0,
    /// <summary>Tints the target graphic with the state's colour from the <see cref="ColorBlock"/>.</summary>
    ColorTint = 1,
}
