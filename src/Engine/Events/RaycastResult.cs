using System.Numerics;

namespace Engine.Events;

/// <summary>
/// One thing under the pointer: the node hit, the raycaster that found it and what orders it against other
/// hits. <see cref="EventSystem.RaycastAll"/> sorts hits front to back: by the drawing order of the canvas
/// they are drawn by (later drawn is in front), then sorting order, then depth in that canvas (higher is in
/// front), then distance from the camera, then the order they were found in.
/// </summary>
[ScriptVisible]
public struct RaycastResult
{
    public Node? Node;
    public BaseRaycaster? Module;
    /// <summary>Distance from the event camera along the ray (0 on overlay canvases).</summary>
    public float Distance;
    /// <summary>Position among all results as found, before sorting.</summary>
    public int Index;
    /// <summary>Place of the graphic in its canvas's drawing order (higher is in front).</summary>
    public int Depth;
    /// <summary>Place of the drawing canvas among all canvases drawn (higher is drawn later, so in front).</summary>
    public int DrawOrder;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module != null && Node != null && !Node.IsDestroyed;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        IsValid ? $"{Node!.Name} (depth {Depth}, draw order {DrawOrder}, sorting {SortingOrder}, distance {Distance})" : "(none)";
}
