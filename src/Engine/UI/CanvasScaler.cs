using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its node from the screen size: every frame before drawing,
/// and at once when enabled or changed.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [Serialized] ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    [Serialized] float scaleFactor = 1f;
    [Serialized] Vector2 referenceResolution = new(800, 600);
    [Serialized] ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [Serialized] float matchWidthOrHeight;
    [Serialized] float referencePixelsPerUnit = 100f;

    public ScaleMode UIScaleMode { get => uiScaleMode; set { uiScaleMode = value; Apply(); } }
    public float ScaleFactor { get => scaleFactor; set { scaleFactor = MathF.Max(0.01f, value); Apply(); } }
    public Vector2 ReferenceResolution { get => referenceResolution; set { referenceResolution = value; Apply(); } }
    public ScreenMatchMode ScreenMatchMode { get => screenMatchMode; set { screenMatchMode = value; Apply(); } }
    /// <summary>0 matches the width, 1 the height, between blends the two.</summary>
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set { matchWidthOrHeight = Mathf.Clamp01(value); Apply(); } }
    /// <summary>Sprite pixels per canvas unit for a sprite of 100 pixels per unit is 100 / this.</summary>
    public float ReferencePixelsPerUnit { get => referencePixelsPerUnit; set { referencePixelsPerUnit = MathF.Max(0.01f, value); Apply(); } }

    /// <summary>The scale factor this scaler gives for a screen of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public float ComputeScaleFactor(int width, int height)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return MathF.Max(0.01f, scaleFactor);
        float rx = referenceResolution.X > 0 ? width / referenceResolution.X : 1f;
        float ry = referenceResolution.Y > 0 ? height / referenceResolution.Y : 1f;
        float s = screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rx, ry),
            ScreenMatchMode.Shrink => MathF.Max(rx, ry),
            // Blending in log space: half way between "2x wider" and "2x taller" is 1, not 1.25.
            _ => MathF.Pow(2f, MathF.Log2(rx) + (MathF.Log2(ry) - MathF.Log2(rx)) * Mathf.Clamp01(matchWidthOrHeight)),
        };
        return MathF.Max(0.01f, s);
    }

    void Apply()
    {
        if (!IsActiveAndEnabled) return;
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsActiveAndEnabled) canvas.UpdatePlacement();
    }

    protected override void OnEnable() => Apply();
}
