namespace Engine.UI;

/// <summary>When a scroll view shows a scroll bar.</summary>
public enum ScrollbarVisibility
{
    /// <summary>Always, while scrolling along its axis is enabled.</summary>
    Permanent = 0,
    /// <summary>Only while the content is larger than the viewport along its axis.</summary>
    AutoHide = 1,
    /// <summary>As <see cref="AutoHide"/>, and the viewport takes the scroll bar's room while it is hidden.</summary>
    AutoHideAndExpandViewport = 2,
}
