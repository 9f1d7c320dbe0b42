namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything; canvas units are screen pixels divided by the scale factor.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Placed in front of a camera at the plane distance and drawn through it, before the overlays.</summary>
    ScreenSpaceCamera = 1,
}
