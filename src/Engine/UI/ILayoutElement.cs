namespace Engine.UI;

/// <summary>
/// The sizes a layout asks of an element: minimum, preferred and flexible along each axis. The two
/// Calculate methods run before the sizes of that axis are read.
/// </summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>When several elements on a node answer, the highest priority wins.</summary>
    int LayoutPriority { get; }
}
