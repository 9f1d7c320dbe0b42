namespace Engine.UI;

/// <summary>What a scroll view does when its content is moved past the edges of the viewport.</summary>
public enum MovementType
{
    /// <summary>Nothing: the content may go anywhere.</summary>
    Unrestricted = 0,
    /// <summary>It may be dragged past the edges with growing resistance and springs back when let go.</summary>
    Elastic = 1,
    /// <summary>It stops at the edges.</summary>
    Clamped = 2,
}
