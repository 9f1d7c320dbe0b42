using Engine.Assets;
using Engine.Events;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Engine;

/// <summary>
/// The engine's systems, built once, in the order they run, and the order constants they answer as
/// <see cref="EngineSystem.Order"/>. Every system runs every frame; one with nothing to do returns at once.
/// Where the systems fall in one frame (<see cref="GameLoop.Tick"/>):
/// <list type="number">
/// <item>poll input, focus and close; advance time; run work posted from other threads; pending Starts</item>
/// <item>fixed steps (FixedUpdate, then routines waiting for a fixed step); Starts again</item>
/// <item>EarlyUpdate: touch fingers</item>
/// <item>Update; routines; delayed calls (Invoke)</item>
/// <item>AfterUpdate: collider clicks, then tweens, then graphic colour fades</item>
/// <item>LateUpdate; OnGUI</item>
/// <item>BeforeRender: layout, then canvases (placement, scaling, mesh rebuilds), then particles and trails</item>
/// <item>Render (between the backend's begin and end of frame): cameras by depth, then overlay canvases</item>
/// <item>end-of-frame routines; deferred destroys</item>
/// </list>
/// A world reset calls every system's Reset in the same order.
/// </summary>
internal static class EngineSystems
{
    // Distinct numbers, so the order never depends on which system was touched first.
    public const int ColliderClicks = -200; // presses on colliders see the positions Update left, before tweens move them
    public const int Tweens = -100;         // before layout, so tweened widgets lay out this frame
    public const int Touch = 0;
    public const int GraphicFades = 10;
    public const int AssetBundles = 20;     // only Reset: drops the loaded bundles
    public const int Layout = 50;           // before the canvases rebuild meshes
    public const int Canvases = 100;        // after layout, before cameras draw
    public const int Rendering = 200;       // after the canvases have rebuilt

    /// <summary>Every system, sorted by <see cref="EngineSystem.Order"/>.</summary>
    public static readonly EngineSystem[] All = Build(
        ColliderClickSystem.Instance, TweenManager.Instance, TouchInput.System, Engine.UI.GraphicFades.Instance,
        AssetBundleSystem.Instance, LayoutRebuilder.System, CanvasSystem.Instance, RenderSystem.Instance);

    static EngineSystem[] Build(params EngineSystem[] systems)
    {
        var sorted = (EngineSystem[])systems.Clone();
        Array.Sort(sorted, (a, b) => a.Order.CompareTo(b.Order));
        for (int i = 1; i < sorted.Length; i++)
            if (sorted[i].Order == sorted[i - 1].Order)
                throw new InvalidOperationException($"{sorted[i - 1].GetType().Name} and {sorted[i].GetType().Name} share order {sorted[i].Order}");
        return sorted;
    }
}
