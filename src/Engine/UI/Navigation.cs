/*
 * Holds plain values: the setters only store, without checking targets or notifying anything. As a
 * struct it is copied on assignment, so a changed copy must be assigned back to its holder.
 */
namespace Engine.UI;

/// <summary>A selectable's navigation: the mode and, for <see cref="NavigationMode.Explicit"/>, the target per direction.</summary>
public struct Navigation
{
    [Serialized] NavigationMode mode;
    [Serialized] Selectable? selectOnUp;
    [Serialized] Selectable? selectOnDown;
    [Serialized] Selectable? selectOnLeft;
    [Serialized] Selectable? selectOnRight;

    /// <summary>
    /// default(Navigation) and new array elements bypass this constructor, leaving mode at the
    /// enum's zero value.
    /// </summary>
    public Navigation() => mode = NavigationMode.Automatic;

    public static Navigation Default => new();

    public NavigationMode Mode { readonly get => mode; set => mode = value; }
    public Selectable? SelectOnUp { readonly get => selectOnUp; set => selectOnUp = value; }
    public Selectable? SelectOnDown { readonly get => selectOnDown; set => selectOnDown = value; }
    public Selectable? SelectOnLeft { readonly get => selectOnLeft; set => selectOnLeft = value; }
    public Selectable? SelectOnRight { readonly get => selectOnRight; set => selectOnRight = value; }
}
