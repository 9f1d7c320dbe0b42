namespace Engine.UI;

/// <summary>Where the arrow keys move the selection from a selectable.</summary>
public enum NavigationMode
{
    /// <summary>Nowhere; the selectable is not selected by a press either.</summary>
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    /// <summary>To the nearest selectable in the key's direction (both of the bits above).</summary>
    Automatic = 3,
    /// <summary>To the selectables named for each direction.</summary>
    Explicit = 4,
}
