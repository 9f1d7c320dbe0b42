using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Refines where raycasts hit. A graphic on a node with such a component (or below one: masks use it to
/// refuse points outside their rectangle) is hit only where every filter on the way up accepts the point.
/// </summary>
public interface IRaycastFilter
{
    /// <summary>Whether a raycast at <paramref name="screenPoint"/> (pixels, y-up) may hit; the camera is null on overlays.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
