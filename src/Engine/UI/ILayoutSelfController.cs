namespace Engine.UI;

/// <summary>A controller of its own node's rectangle; runs before the groups on the same node.</summary>
public interface ILayoutSelfController : ILayoutController
{
}
