using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Events;

/// <summary>An image that is hit only inside the circle inscribed in its rectangle.</summary>
public class CircleImage : Image, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!UIRect.ScreenPointToLocalPoint(screenPoint, eventCamera, out var p)) return false;
        var r = UIRect.Rect;
        return Vector2.Distance(p, r.center) <= MathF.Min(r.width, r.height) / 2;
    }
}
