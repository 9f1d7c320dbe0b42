/*
 * Runs the drawing part of a frame. BeforeRender advances the simulations; Render then orders the
 * cameras, picks the screen or an off-screen image as target, has DrawCamera collect, sort and
 * draw what each camera sees, and finishes with the overlay canvases. The working lists, the
 * render context and the two effect images are static and reused from frame to frame, so a Render
 * must finish before another begins.
 */
using System.Runtime.InteropServices;
using Engine.Platform;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Draws the frame in one order: the enabled cameras by depth (then enable order), each clearing, then drawing
/// its renderers and camera canvases sorted together (<see cref="DrawItem"/>), then its image effects; then
/// the overlay canvases in their sorting order. Before drawing it advances particle systems and trails, after
/// LateUpdate has moved everything. When any camera has image effects the cameras draw into an off-screen
/// image that is copied to the screen before the overlays.
/// </summary>
internal sealed class RenderSystem : EngineSystem
{
    static readonly RenderSystem s_instance = new();
    static readonly List<Camera> s_cameras = new();
    /// <summary>
    /// Filled camera by camera and then with the overlays. It is cleared when the next Render
    /// starts, not when this one ends, so that DrawList can be read in between.
    /// </summary>
    static readonly List<DrawItem> s_items = new();
    static readonly List<ImageEffect> s_effects = new();
    static readonly RenderContext s_context = new();
    static bool s_registered;
    static int s_sequence;
    static RenderTexture? s_front, s_back;

    /// <summary>After the canvases have rebuilt (100).</summary>
    public override int Order => 200;

    /// <summary>What was drawn last frame, in drawing order.</summary>
    internal static IReadOnlyList<DrawItem> DrawList => s_items;

    /// <summary>
    /// Numbers rise from 1, so of two numbers the smaller was handed out first.
    /// </summary>
    internal static int NextSequence() => ++s_sequence;

    internal static void EnsureRegistered()
    {
        // Repeated calls do nothing, and Reset leaves the flag set.
        if (s_registered) return;
        s_registered = true;
        GameLoop.AddSystem(s_instance);
    }

    public override void BeforeRender()
    {
        ParticleSystem.StepAll();
        TrailRenderer.SampleAll();
    }

    public override void Render(IBackend backend)
    {
        s_items.Clear();
        DebugLines.Expire();
        SortCameras();
        var all = Renderer.All;
        // Cleared once per frame and set again in Draw, so a renderer counts as visible if at
        // least one camera drew it.
        for (int i = 0; i < all.Count; i++) all[i].IsVisible = false;

        bool offscreen = false;
        for (int i = 0; i < s_cameras.Count && !offscreen; i++) offscreen = HasEffects(s_cameras[i]);
        RenderTexture? current = null;
        if (offscreen)
        {
            // Both images must exist before any effect runs, because RunEffects swaps between them
            // without a null check.
            current = Target(ref s_front, backend);
            Target(ref s_back, backend);
            backend.SetRenderTarget(current.Handle);
            // The images are reused, so a camera that does not clear would otherwise draw over
            // leftovers of an earlier frame.
            Graphics.Fill(backend, current.Width, current.Height, Color.Black);
        }

        for (int i = 0; i < s_cameras.Count; i++)
        {
            var cam = s_cameras[i];
            if (cam.ClearFlags == CameraClearFlags.SolidColor) Graphics.Fill(backend, backend.Width, backend.Height, cam.BackgroundColor);
            DrawCamera(backend, cam);
            // Effects work on the whole image so far, including what earlier cameras drew; later
            // cameras then draw on top of the result, untouched by these effects.
            if (current != null && HasEffects(cam)) current = RunEffects(backend, cam, current);
        }
        if (current != null) Graphics.Blit(current, null);

        // Overlays join the list behind the cameras' items and are drawn from here on, in the
        // order CanvasSystem gives, without another sort.
        int start = s_items.Count;
        var canvases = CanvasSystem.DrawOrder;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].EventCamera == null) s_items.Add(new DrawItem(null, null, canvases[i], canvases[i].SortingOrder, 0, i));
        for (int i = start; i < s_items.Count; i++) Draw(backend, s_items[i]);
    }

    static void DrawCamera(IBackend backend, Camera cam)
    {
        var ctx = s_context;
        ctx.BeginCamera(backend, cam);
        int start = s_items.Count;
        var renderers = Renderer.All;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!cam.Sees(r.Node.Layer)) continue;
            s_items.Add(new DrawItem(cam, r, null, r.SortingOrder, ctx.DepthOf(r.SortPoint), r.Sequence));
        }
        var canvases = CanvasSystem.DrawOrder;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.EventCamera != cam || !cam.Sees(c.Node.Layer)) continue;
            s_items.Add(new DrawItem(cam, null, c, c.SortingOrder, ctx.DepthOf(c.Node.Position), i));
        }
        // Sorts just this camera's part, in place; earlier parts are already drawn. The list must
        // not grow while the span is in use. Span sorting is not stable, so the order of
        // near-equal items has to come from DrawItem's own comparison.
        CollectionsMarshal.AsSpan(s_items)[start..].Sort();
        for (int i = start; i < s_items.Count; i++) Draw(backend, s_items[i]);
        try { DebugLines.Draw(ctx); }
        catch (Exception e) { Log.Exception(e, cam); }
    }

    static void Draw(IBackend backend, in DrawItem item)
    {
        // A failing item is logged and the rest of the frame goes on. Vertices it left in the
        // context are discarded by the next Begin.
        try
        {
            if (item.Renderer != null)
            {
                // Set before drawing, so a renderer that returns early with nothing to draw still
                // counts as visible.
                item.Renderer.IsVisible = true;
                item.Renderer.Render(s_context);
            }
            else item.Canvas!.Draw(backend);
        }
        catch (Exception e) { Log.Exception(e, (object?)item.Renderer ?? item.Canvas); }
    }

    static bool HasEffects(Camera cam)
    {
        cam.Node.GetComponents(s_effects);
        for (int i = 0; i < s_effects.Count; i++)
            if (s_effects[i].IsActiveAndEnabled) return true;
        return false;
    }

    // Each effect reads the current image and writes the other one, which becomes current.
    static RenderTexture RunEffects(IBackend backend, Camera cam, RenderTexture current)
    {
        cam.Node.GetComponents(s_effects);
        for (int i = 0; i < s_effects.Count; i++)
        {
            var fx = s_effects[i];
            if (!fx.IsActiveAndEnabled) continue;
            // With two effects starting from the front image, the first writes the back one and
            // the second writes the front one again. If an effect throws, current does not move
            // on, and the next effect reads the same input.
            var next = current == s_front ? s_back! : s_front!;
            try
            {
                fx.OnRenderImage(current, next);
                current = next;
            }
            catch (Exception e) { Log.Exception(e, fx); }
        }
        // An effect may have left another target bound; later cameras must draw into the image
        // that now holds the result.
        backend.SetRenderTarget(current.Handle);
        return current;
    }

    static RenderTexture Target(ref RenderTexture? rt, IBackend backend)
    {
        // Reused while the backend and size match; after a resize the old image is released before
        // a new one is made, at least 1 by 1.
        if (rt != null && rt.Backend == backend && rt.Width == backend.Width && rt.Height == backend.Height) return rt;
        rt?.Release();
        return rt = new RenderTexture(backend, Math.Max(1, backend.Width), Math.Max(1, backend.Height));
    }

    // By depth, then enable order. Insertion sort: a few cameras, no allocation.
    static void SortCameras()
    {
        s_cameras.Clear();
        var all = Camera.All;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            int j = s_cameras.Count - 1;
            // Adding c first makes room for the shifting below. With depths 0 and 2 in place and 1
            // arriving, 2 moves to the last slot and 1 takes the middle.
            s_cameras.Add(c);
            while (j >= 0 && (s_cameras[j].Depth > c.Depth || (s_cameras[j].Depth == c.Depth && s_cameras[j].Sequence > c.Sequence)))
            {
                s_cameras[j + 1] = s_cameras[j];
                j--;
            }
            s_cameras[j + 1] = c;
        }
    }

    public override void Reset()
    {
        s_items.Clear();
        DebugLines.Clear();
        s_cameras.Clear();
        s_front?.Release();
        s_back?.Release();
        // With these null, Target makes new images the next time a camera has effects.
        s_front = s_back = null;
    }
}
