using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// What the render system draws besides renderers (the UI's canvases), without knowing what it is: in front of
/// <see cref="EventCamera"/> among that camera's renderers, or over every camera when it is null.
/// The provider hands its sources over in their own order (<see cref="RenderSystem.DrawSources"/>).
/// </summary>
internal interface IDrawSource
{
    /// <summary>Where it stands: its layer decides which camera sees it, its position how far away it is.</summary>
    Node Node { get; }

    /// <summary>The camera it is drawn by; null: after every camera, over the screen.</summary>
    Camera? EventCamera { get; }

    int SortingOrder { get; }

    /// <summary>Issues its draw calls (called from the render pass).</summary>
    void Draw(IBackend backend);
}
