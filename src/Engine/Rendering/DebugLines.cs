using System.Numerics;
using Engine.Assets;
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>
/// Debug lines in world space: each camera draws them after its renderers, two pixels wide, in the next frame drawn
/// (or for <c>duration</c> seconds of game time). Without a camera they are dropped unseen a frame later. Main thread only; adding allocates nothing once
/// the list has grown.
/// </summary>
[ScriptVisible]
public static class DebugLines
{
    struct Line
    {
        public Vector3 A, B;
        public Color32 Color;
        public double Until;
        public int Frame;
        public bool Drawn;
    }

    const float HalfWidth = 1f;
    static readonly List<Line> s_lines = new();
    static Material? s_material;

    /// <summary>Lines waiting to be drawn or still within their duration.</summary>
    public static int Count => s_lines.Count;

    public static void Add(Vector3 a, Vector3 b, Color color, float duration = 0f)
    {
        s_lines.Add(new Line { A = a, B = b, Color = (Color32)color, Until = Time.ElapsedAsDouble + Math.Max(0f, duration), Frame = Time.FrameCount });
    }

    public static void Clear() => s_lines.Clear();

    internal static void Draw(RenderContext ctx)
    {
        if (s_lines.Count == 0) return;
        var mat = s_material ??= new Material(BuiltinShaders.SpritesDefault) { Name = "Debug Lines" };
        ctx.Begin(mat);
        for (int i = 0; i < s_lines.Count; i++)
        {
            var l = s_lines[i];
            if (!l.Drawn)
            {
                l.Drawn = true;
                s_lines[i] = l;
            }
            var p = ctx.Projection.Project(l.A);
            var q = ctx.Projection.Project(l.B);
            bool behind = p.Z < ctx.Camera.NearClipPlane || q.Z < ctx.Camera.NearClipPlane;
            var d = new Vector2(q.X - p.X, q.Y - p.Y);
            float len = d.Length();
            if (len < 1e-4f) continue;
            var n = new Vector3(-d.Y / len * HalfWidth, d.X / len * HalfWidth, 0);
            int a = ctx.AddScreenVertex(p - n, l.Color, Vector2.Zero, behind);
            int b = ctx.AddScreenVertex(p + n, l.Color, Vector2.Zero, behind);
            int c = ctx.AddScreenVertex(q + n, l.Color, Vector2.Zero, behind);
            int e = ctx.AddScreenVertex(q - n, l.Color, Vector2.Zero, behind);
            ctx.AddQuad(a, b, c, e);
        }
        ctx.Flush(mat, null);
    }

    // Before a frame is drawn: a line lives until it has been drawn once (or was left a frame with no camera to
    // draw it) and its time is up.
    internal static void Expire()
    {
        double now = Time.ElapsedAsDouble + Time.Tolerance;
        int frame = Time.FrameCount, w = 0;
        for (int r = 0; r < s_lines.Count; r++)
        {
            var l = s_lines[r];
            if ((l.Drawn || l.Frame < frame - 1) && l.Until <= now) continue;
            s_lines[w++] = l;
        }
        s_lines.RemoveRange(w, s_lines.Count - w);
    }
}
