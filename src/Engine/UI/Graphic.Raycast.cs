using System.Numerics;

namespace Engine.UI;

// A cheap first test for raycasts on overlay canvases: the screen box around the rectangle, kept until the
// node moves or the rectangle changes. Most graphics fail it, so most cost a few comparisons.
public abstract partial class Graphic
{
    Rect _rayBounds;
    uint _rayTransformVersion, _rayRectVersion;
    bool _rayBoundsValid;

    /// <summary>Whether a screen point may lie on the rectangle of this graphic, on an overlay canvas (world units are pixels).</summary>
    internal bool OverlayBoundsContain(Vector2 p)
    {
        var rect = UIRect;
        uint tv = Node.TransformVersion, rv = rect.Version;
        if (!_rayBoundsValid || tv != _rayTransformVersion || rv != _rayRectVersion)
        {
            var r = rect.Rect;
            var m = Node.LocalToWorld;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                var w = Vector3.Transform(new Vector3(k < 2 ? r.xMin : r.xMax, k == 0 || k == 3 ? r.yMin : r.yMax, 0), m);
                x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y); x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
            }
            _rayBounds = Rect.MinMax(x0, y0, x1, y1);
            _rayTransformVersion = tv;
            _rayRectVersion = rv;
            _rayBoundsValid = true;
        }
        var b = _rayBounds;
        return p.X >= b.x && p.Y >= b.y && p.X <= b.x + b.width && p.Y <= b.y + b.height;
    }
}
