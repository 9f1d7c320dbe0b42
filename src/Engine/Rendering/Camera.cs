using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A view of the world onto the screen. The camera looks along its node's forward axis (+z) with +y up and
/// +x to the right; screen points are pixels from the bottom-left corner, z the distance in front of the
/// camera. Perspective uses a vertical field of view; orthographic shows <see cref="OrthographicSize"/>
/// units from the centre to the top edge. Each frame the enabled cameras draw in increasing
/// <see cref="Depth"/>: clear, then the renderers and camera canvases on layers in <see cref="CullingMask"/> by
/// sorting order (farther first on ties), then the image effects on the camera's node.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> s_all = new();

    [Serialized] bool orthographic;
    [Serialized] float orthographicSize = 5f;
    [Serialized] float fieldOfView = 60f;
    [Serialized] float nearClipPlane = 0.3f;
    [Serialized] float farClipPlane = 1000f;
    [Serialized] float depth;
    [Serialized] Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    [Serialized] CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    [Serialized] int cullingMask = -1;

    internal int Sequence;

    /// <summary>The first enabled camera, or null.</summary>
    public static Camera? Main => s_all.Count > 0 ? s_all[0] : null;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> All => s_all;

    /// <summary>
    /// Fills <paramref name="into"/> with the enabled cameras by depth, lowest first (the drawing order) or highest
    /// first (the order clicks try them); cameras of one depth stay in the order they were enabled.
    /// Insertion sort: a few cameras, no allocation.
    /// </summary>
    internal static void SortByDepth(List<Camera> into, bool highestFirst)
    {
        into.Clear();
        for (int i = 0; i < s_all.Count; i++)
        {
            var c = s_all[i];
            int j = into.Count - 1;
            into.Add(c);
            while (j >= 0 && Before(c, into[j], highestFirst))
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    static bool Before(Camera a, Camera b, bool highestFirst) =>
        a.Depth != b.Depth ? (highestFirst ? a.Depth > b.Depth : a.Depth < b.Depth) : a.Sequence < b.Sequence;

    public bool Orthographic { get => orthographic; set => orthographic = value; }
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = MathF.Max(1e-4f, value); }
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1e-3f, 179f); }
    public float NearClipPlane { get => nearClipPlane; set => nearClipPlane = value; }
    public float FarClipPlane { get => farClipPlane; set => farClipPlane = value; }
    /// <summary>Cameras (and their canvases) draw in increasing depth.</summary>
    public float Depth { get => depth; set => depth = value; }
    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }
    public CameraClearFlags ClearFlags { get => clearFlags; set => clearFlags = value; }

    /// <summary>Layers this camera draws: bit n for layer n (-1: all).</summary>
    public int CullingMask { get => cullingMask; set => cullingMask = value; }

    public bool Sees(int layer) => (uint)layer < 32 && (cullingMask & (1 << layer)) != 0;

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;

    /// <summary>Pixels per world unit at <paramref name="distance"/> in front of the camera.</summary>
    public float PixelsPerUnitAt(float distance) =>
        orthographic ? PixelHeight / (2f * orthographicSize)
                     : PixelHeight / (2f * MathF.Max(distance, 1e-6f) * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad));

    /// <summary>A world point in the camera's own axes (x right, y up, z forward), ignoring the camera's scale.</summary>
    public Vector3 WorldToCameraPoint(Vector3 world) =>
        Vector3.Transform(world - Node.Position, Quaternion.Inverse(Node.Rotation));

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = WorldToCameraPoint(world);
        float k = orthographic ? PixelsPerUnitAt(0) : (c.Z > 1e-6f ? PixelsPerUnitAt(c.Z) : 0f);
        return new Vector3(PixelWidth * 0.5f + c.X * k, PixelHeight * 0.5f + c.Y * k, c.Z);
    }

    /// <summary>The world point at screen (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float k = PixelsPerUnitAt(screen.Z);
        var c = new Vector3((screen.X - PixelWidth * 0.5f) / k, (screen.Y - PixelHeight * 0.5f) / k, screen.Z);
        return Node.Position + Vector3.Transform(c, Node.Rotation);
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        if (orthographic)
            return new Ray(ScreenToWorldPoint(new Vector3(screen, 0)), Node.Forward);
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        return new Ray(Node.Position, far - Node.Position);
    }

    protected override void OnEnable()
    {
        Sequence = RenderSystem.NextSequence();
        s_all.Add(this);
    }

    protected override void OnDisable() => s_all.Remove(this);
}
