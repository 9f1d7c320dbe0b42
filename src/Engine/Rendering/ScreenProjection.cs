using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// World to screen pixels for one canvas: the identity for overlays (their world is the screen), or a
/// camera's projection. A value type compared by value, so a canvas notices when its projection changed.
/// </summary>
internal readonly record struct ScreenProjection(
    bool UseCamera, Vector3 CameraPosition, Quaternion InverseRotation, bool Orthographic, float Scale, float HalfWidth, float HalfHeight)
{
    public static ScreenProjection Overlay => new(false, default, Quaternion.Identity, true, 1f, 0, 0);

    public static ScreenProjection For(Camera camera)
    {
        float h = camera.PixelHeight;
        // Orthographic: pixels per unit; perspective: pixels per unit at distance 1 (divided by depth per point).
        float k = camera.Orthographic ? h / (2f * camera.OrthographicSize) : h / (2f * MathF.Tan(camera.FieldOfView * 0.5f * Mathf.Deg2Rad));
        return new(true, camera.Node.Position, Quaternion.Inverse(camera.Node.Rotation), camera.Orthographic, k,
            camera.PixelWidth * 0.5f, h * 0.5f);
    }

    public Vector3 Project(Vector3 world)
    {
        if (!UseCamera) return world;
        var c = Vector3.Transform(world - CameraPosition, InverseRotation);
        float k = Orthographic ? Scale : (c.Z > 1e-6f ? Scale / c.Z : 0f);
        return new Vector3(HalfWidth + c.X * k, HalfHeight + c.Y * k, c.Z);
    }
}
