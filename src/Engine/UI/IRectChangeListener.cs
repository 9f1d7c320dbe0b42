namespace Engine.UI;

/// <summary>A component told when the size or pivot of its node's <see cref="UIRect"/> changed.</summary>
public interface IRectChangeListener
{
    void OnRectChanged();
}
