namespace Engine.UI;

/// <summary>How a toggle's on mark appears and disappears.</summary>
public enum ToggleTransition
{
    None = 0,
    /// <summary>Fades the mark's alpha over 0.1 s (real time).</summary>
    Fade = 1,
}
