namespace Engine.UI;

/// <summary>A controller of its node's children.</summary>
public interface ILayoutGroup : ILayoutController
{
}
