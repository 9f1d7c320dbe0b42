using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The root of a tree of UI graphics, or a canvas nested in another. A root canvas sizes its rectangle to
/// the screen divided by its scale factor and places itself: over the screen (overlay) or in front of a
/// camera at the plane distance. It collects the graphics below it in hierarchy order, rebuilds the dirty
/// ones before drawing and draws them in as few batches as painting in that order allows. Root canvases, and
/// nested ones that override sorting, draw in sorting order: camera canvases (by camera depth) before overlays.
/// A nested canvas that does not override sorting draws in place as part of its parent.
/// </summary>
[ScriptVisible]
public sealed partial class Canvas : Behaviour, IDrawSource
{
    [Serialized] RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    [Serialized] Camera? worldCamera;
    [Serialized] float planeDistance = 100f;
    [Serialized] int sortingOrder;
    [Serialized] bool overrideSorting;
    [Serialized] float scaleFactor = 1f;
    [Serialized] float referencePixelsPerUnit = 100f;

    internal int Sequence;          // enable order, breaks ties in sorting
    internal bool CachedIsRoot = true;
    PlacementKey _placement;

    readonly record struct PlacementKey(int Width, int Height, float Scale, RenderMode Mode, Camera? Camera,
        Vector3 CameraPosition, Quaternion CameraRotation, float PixelsPerUnit, float Distance, bool Valid);

    public RenderMode RenderMode
    {
        get => renderMode;
        set { if (renderMode == value) return; renderMode = value; UpdatePlacement(); }
    }

    /// <summary>The camera a <see cref="RenderMode.ScreenSpaceCamera"/> canvas stands in front of; without one it draws as an overlay.</summary>
    public Camera? WorldCamera
    {
        get => worldCamera;
        set { if (worldCamera == value) return; worldCamera = value; UpdatePlacement(); }
    }

    public float PlaneDistance
    {
        get => planeDistance;
        set { if (planeDistance == value) return; planeDistance = value; UpdatePlacement(); }
    }

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>A nested canvas that overrides sorting draws on its own, by its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set { if (overrideSorting == value) return; overrideSorting = value; CanvasSystem.CanvasesChanged(); }
    }

    /// <summary>Screen pixels per canvas unit; nested canvases read their root's. Set by a <see cref="CanvasScaler"/> when there is one.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? scaleFactor : RootCanvas.scaleFactor;
        set
        {
            if (!IsRootCanvas) return;
            value = MathF.Max(0.01f, value);
            if (scaleFactor == value) return;
            scaleFactor = value;
            // Texts and layouts must hear of it here: placement compares against the value just stored.
            CanvasSystem.ScaleChanged();
            UpdatePlacement();
        }
    }

    public float ReferencePixelsPerUnit
    {
        get => IsRootCanvas ? referencePixelsPerUnit : RootCanvas.referencePixelsPerUnit;
        set
        {
            value = MathF.Max(0.01f, value);
            if (referencePixelsPerUnit == value) return;
            referencePixelsPerUnit = value;
            CanvasSystem.ScaleChanged();
        }
    }

    /// <summary>No enabled canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The nearest enabled canvas above this one.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var n = Node.Parent; n != null; n = n.Parent)
            {
                var c = n.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>This canvas draws on its own: it is a root or overrides sorting.</summary>
    internal bool IsRenderRoot => CachedIsRoot || overrideSorting;

    /// <summary>Position among the canvases drawn last frame (0 first); -1 when it draws as part of its parent.</summary>
    public int RenderOrder { get; internal set; } = -1;

    /// <summary>The camera through which screen points reach this canvas: null for overlays.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera is { IsActiveAndEnabled: true } cam ? cam : null;
        }
    }

    /// <summary>Rebuilds every dirty canvas now rather than just before drawing.</summary>
    public static void ForceUpdateCanvases() => CanvasSystem.UpdateAll();

    protected override void OnEnable()
    {
        _placement = default;
        CanvasSystem.AddCanvas(this);
        if (IsRootCanvas) UpdatePlacement();
    }

    protected override void OnDisable()
    {
        CanvasSystem.RemoveCanvas(this);
        GetComponent<UIRect>()?.StopDriving();
    }

    protected override void OnParentChanged()
    {
        _placement = default;
        if (!IsRootCanvas) GetComponent<UIRect>()?.StopDriving();
        CanvasSystem.CanvasesChanged();
    }

    /// <summary>Root canvases: scale from the scaler, rectangle from the screen, node in front of the screen or camera.</summary>
    internal void UpdatePlacement()
    {
        if (!IsActiveAndEnabled || !IsRootCanvas) return;
        var scaler = GetComponent<CanvasScaler>();
        float s = scaleFactor;
        if (scaler is { IsActiveAndEnabled: true })
        {
            s = scaler.ComputeScaleFactor(Screen.Width, Screen.Height);
            if (referencePixelsPerUnit != scaler.ReferencePixelsPerUnit)
            {
                referencePixelsPerUnit = scaler.ReferencePixelsPerUnit;
                CanvasSystem.ScaleChanged();
            }
        }
        if (s != scaleFactor)
        {
            scaleFactor = s;
            CanvasSystem.ScaleChanged();
        }

        int w = Screen.Width, h = Screen.Height;
        var cam = renderMode == RenderMode.ScreenSpaceCamera && worldCamera is { IsActiveAndEnabled: true } c ? c : null;
        var key = cam == null
            ? new PlacementKey(w, h, s, RenderMode.ScreenSpaceOverlay, null, default, default, 0, 0, true)
            : new PlacementKey(w, h, s, renderMode, cam, cam.Node.Position, cam.Node.Rotation, cam.PixelsPerUnitAt(planeDistance), planeDistance, true);
        if (key == _placement) return;
        _placement = key;

        var rect = GetComponent<UIRect>() ?? Node.AddComponent<UIRect>();
        rect.DriveAsCanvas(new Vector2(w / s, h / s));
        if (cam == null)
        {
            Node.Position = new Vector3(w * 0.5f, h * 0.5f, 0);
            Node.Rotation = Quaternion.Identity;
            SetWorldScale(s);
        }
        else
        {
            Node.Position = cam.Node.Position + cam.Node.Forward * planeDistance;
            Node.Rotation = cam.Node.Rotation;
            SetWorldScale(s / key.PixelsPerUnit);
        }
    }

    void SetWorldScale(float k)
    {
        var ps = Node.Parent?.LossyScale ?? Vector3.One;
        Node.LocalScale = new Vector3(Div(k, ps.X), Div(k, ps.Y), Div(k, ps.Z));
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
