using Engine.Rendering;

namespace Engine.Physics;

/// <summary>
/// Turns the first mouse button into presses and clicks on colliders, after Update each frame. The pointer's
/// ray is cast from each enabled camera, the highest depth first, against the layers that camera draws; the
/// first camera that hits something decides. UI in front of a collider does not block it.
/// </summary>
internal sealed class ColliderClickSystem : EngineSystem
{
    internal static readonly ColliderClickSystem Instance = new();
    static readonly List<Camera> s_cameras = new();
    static Collider? s_pressed;

    public override int Order => EngineSystems.ColliderClicks;

    public override void AfterUpdate()
    {
        if (Input.GetMouseButtonDown(0))
        {
            s_pressed = UnderPointer();
            s_pressed?.NotifyDown();
        }
        if (Input.GetMouseButtonUp(0))
        {
            var pressed = s_pressed;
            s_pressed = null;
            if (pressed == null || !pressed.IsActiveAndEnabled) return;
            pressed.NotifyUp();
            if (UnderPointer() == pressed) pressed.NotifyClick();
        }
    }

    /// <summary>The collider under the mouse pointer, or null.</summary>
    internal static Collider? UnderPointer()
    {
        if (!Input.MousePresent || Collider.All.Count == 0) return null;
        Camera.SortByDepth(s_cameras, highestFirst: true);
        var pointer = Input.MousePosition;
        for (int i = 0; i < s_cameras.Count; i++)
        {
            var cam = s_cameras[i];
            if (Physics.Raycast(cam.ScreenPointToRay(pointer), out var hit, cam.FarClipPlane, cam.CullingMask)) return hit.Collider;
        }
        return null;
    }

    public override void Reset() => s_pressed = null;
}
