namespace Engine.UI;

/// <summary>
/// Sets rectangles' sizes and positions in the layout pass: all horizontal work (<see cref="SetLayoutHorizontal"/>)
/// for a layout root before any vertical work.
/// </summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}
