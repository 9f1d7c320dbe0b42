/*
 * Keeps textures, render targets and audio clips in tables by integer id and draws triangles on
 * the CPU into a byte buffer. A frame runs from BeginFrame, which clears the screen buffer,
 * through DrawBatch calls to EndFrame, which copies it to the buffer that Screenshot clones.
 * DrawBatch takes its destination from the last SetRenderTarget, turns the clip into pixel bounds
 * and hands each triangle to FillTriangle, which colours a pixel itself or through Shade and ends
 * in Blend. Input, audio, clipboard and URLs are plain state that callers set or read.
 */
using System.Numerics;

namespace Engine.Platform;

/// <summary>
/// A backend without a window: a fixed virtual screen drawn by a small software rasteriser, input scripted by
/// tests through <see cref="Input"/>, audio and URLs recorded instead of played and opened. The built-in
/// shaders run in software (HeadlessBackend.Shaders.cs).
/// </summary>
public sealed partial class HeadlessBackend : IBackend
{
    sealed class Texture(int w, int h, byte[] rgba)
    {
        public readonly int W = w, H = h;
        /// <summary>
        /// Four bytes per pixel in RGBA order, W * H * 4 in all, bottom row first.
        /// </summary>
        public readonly byte[] Rgba = rgba;
    }

    readonly Dictionary<int, Texture> _textures = new();
    readonly Dictionary<int, int> _targets = new(); // render target id -> texture id
    readonly Dictionary<int, string> _audio = new();
    /// <summary>
    /// One counter serves textures, render targets and audio; it starts at 1 because id 0 means
    /// none, or the screen for a target.
    /// </summary>
    int _nextId = 1;
    byte[] _screen = [];
    /// <summary>
    /// Holds the last finished frame, so a screenshot taken in mid-frame does not show a half-drawn
    /// one.
    /// </summary>
    byte[] _presented = [];
    /// <summary>
    /// Null while draws go to the screen.
    /// </summary>
    Texture? _target;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public string Name => "headless";
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Dpi { get; set; } = 96f;
    public bool IsFocused { get; set; } = true;
    public bool CloseRequested { get; set; }
    public GraphicsInfo Graphics { get; } = new("Ravo software rasteriser", "Ravo", "software 1.0", 0, 0, 16384);

    /// <summary>Input the next polls report; tests edit it between frames.</summary>
    public InputState Input { get; } = new();

    /// <summary>Off: draw calls are only counted (for benchmarks).</summary>
    public bool Rasterize { get; set; } = true;

    /// <summary>On: each frame's draw calls are kept in <see cref="FrameDrawCallLog"/> (for tests).</summary>
    public bool RecordDrawCalls { get; set; }

    /// <summary>The draw calls of the frame being drawn, or of the last one once it ended, when recording.</summary>
    public List<DrawCallRecord> FrameDrawCallLog { get; } = new();

    public int FrameDrawCalls { get; private set; }
    public int LastFrameDrawCalls { get; private set; }
    /// <summary>
    /// Runs on across frames, while FrameDrawCalls restarts in BeginFrame.
    /// </summary>
    public int TotalDrawCalls { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public List<(AudioHandle Clip, float Volume, bool Loop)> PlayedAudio { get; } = new();
    public List<AudioHandle> StoppedAudio { get; } = new();
    public string Clipboard { get; set; } = "";
    public int TextureCount => _textures.Count;

    public void Open(WindowOptions options)
    {
        // A size that is not positive in both directions keeps the one already set.
        if (options.Width > 0 && options.Height > 0) { Width = options.Width; Height = options.Height; }
        _screen = new byte[Width * Height * 4];
        _presented = new byte[Width * Height * 4];
    }

    public void PollInput(InputState input)
    {
        Input.CopyTo(input);
        Input.BeginPoll(); // typed text and scroll are delivered once
    }

    public void BeginFrame(Color clear)
    {
        // Covers a first frame without Open: the buffers start empty, so they are allocated here
        // at the current size.
        if (_screen.Length != Width * Height * 4) Open(new WindowOptions("", Width, Height));
        FrameDrawCalls = 0;
        FrameDrawCallLog.Clear();
        // The counter and log are reset before this return because DrawBatch keeps both going with
        // rasterising off.
        if (!Rasterize) return;
        Color32 c = clear;
        for (int i = 0; i < _screen.Length; i += 4)
        {
            _screen[i] = c.r; _screen[i + 1] = c.g; _screen[i + 2] = c.b; _screen[i + 3] = c.a;
        }
    }

    public void EndFrame()
    {
        LastFrameDrawCalls = FrameDrawCalls;
        // With rasterising off, the previously presented pixels stay as they were.
        if (Rasterize) Buffer.BlockCopy(_screen, 0, _presented, 0, _screen.Length);
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter)
    {
        var data = new byte[width * height * 4];
        // Short data leaves the remaining pixels at zero, and surplus bytes are dropped;
        // CreateRenderTarget relies on this by passing an empty span.
        rgba[..Math.Min(rgba.Length, data.Length)].CopyTo(data);
        int id = _nextId++;
        _textures[id] = new Texture(width, height, data);
        return new TextureHandle(id);
    }

    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!_textures.TryGetValue(texture.Id, out var t)) return;
        for (int row = 0; row < height; row++)
        {
            int ty = y + row;
            if (ty < 0 || ty >= t.H) continue;
            for (int col = 0; col < width; col++)
            {
                int tx = x + col;
                if (tx < 0 || tx >= t.W) continue;
                // The source index counts skipped pixels too, so a region hanging over the edge
                // stays aligned: with x = -1, source column 1 lands in texture column 0.
                int s = (row * width + col) * 4, d = (ty * t.W + tx) * 4;
                // Data that runs out ends the update; pixels already copied stay.
                if (s + 3 >= rgba.Length) return;
                t.Rgba[d] = rgba[s]; t.Rgba[d + 1] = rgba[s + 1]; t.Rgba[d + 2] = rgba[s + 2]; t.Rgba[d + 3] = rgba[s + 3];
            }
        }
    }

    public void DestroyTexture(TextureHandle texture) => _textures.Remove(texture.Id);

    /// <summary>Texture pixels (y-up rows), for tests.</summary>
    public byte[]? GetTexturePixels(TextureHandle texture, out int width, out int height)
    {
        // Hands out the live array, not a copy, so later draws and updates show through it.
        if (_textures.TryGetValue(texture.Id, out var t)) { width = t.W; height = t.H; return t.Rgba; }
        width = height = 0;
        return null;
    }

    public void DrawBatch(in DrawBatch batch)
    {
        FrameDrawCalls++;
        TotalDrawCalls++;
        // Counting and recording come before the Rasterize check, so both work without pixels
        // being drawn.
        if (RecordDrawCalls) FrameDrawCallLog.Add(new DrawCallRecord(batch.Texture, batch.Clip, batch.Vertices.Length, batch.Indices.Length, batch.Blend));
        if (!Rasterize) return;
        byte[] dst; int dw, dh;
        // Render targets are textures, so their rows run bottom first; the screen's run top first.
        if (_target != null) { dst = _target.Rgba; dw = _target.W; dh = _target.H; }
        else { dst = _screen; dw = Width; dh = Height; }
        bool yUpRows = _target != null;
        var shader = ShaderOf(batch.Shader);
        // An unknown or empty handle leaves tex null, which draws as white.
        _textures.TryGetValue(batch.Texture.Id, out var tex);
        var v = batch.Vertices;
        var idx = batch.Indices;
        int cx0 = 0, cy0 = 0, cx1 = dw, cy1 = dh;
        if (batch.Clip is Rect clip)
        {
            // A pixel is kept when its centre lies from the minimum up to, but not including, the
            // maximum: xMin 10.5 starts at column 10, and xMax 20.5 ends before column 20. Clips
            // that share an edge therefore share no pixels.
            cx0 = Math.Max(0, (int)MathF.Ceiling(clip.xMin - 0.5f)); cy0 = Math.Max(0, (int)MathF.Ceiling(clip.yMin - 0.5f));
            cx1 = Math.Min(dw, (int)MathF.Ceiling(clip.xMax - 0.5f)); cy1 = Math.Min(dh, (int)MathF.Ceiling(clip.yMax - 0.5f));
        }
        // One or two indices left over at the end are ignored.
        for (int i = 0; i + 2 < idx.Length; i += 3)
            FillTriangle(v[idx[i]], v[idx[i + 1]], v[idx[i + 2]], tex, batch.Blend, dst, dw, dh, cx0, cy0, cx1, cy1, yUpRows, shader, batch.Uniforms);
    }

    // Pixel centres inside the triangle are filled; y-up rows, stored top row first in the frame. Centres exactly
    // on an edge belong to one triangle only (top-left rule), so two triangles sharing an edge never blend twice.
    void FillTriangle(DrawVertex a, DrawVertex b, DrawVertex c, Texture? tex, BlendMode blend,
        byte[] dst, int dw, int dh, int cx0, int cy0, int cx1, int cy1, bool yUpRows, SoftShader shader, ReadOnlySpan<ShaderUniform> uniforms)
    {
        Vector2 p0 = new(a.Position.X, a.Position.Y), p1 = new(b.Position.X, b.Position.Y), p2 = new(c.Position.X, c.Position.Y);
        // Twice the signed area, positive when the corners run counter-clockwise.
        float area = Edge(p0, p1, p2);
        // Slivers are dropped here, before the weights divide by the area.
        if (MathF.Abs(area) < 1e-8f) return;
        // Clockwise triangles are turned round rather than culled, so both windings draw. Vertices
        // swap along with points to keep colours and texture coordinates on their corners.
        if (area < 0)
        {
            (p1, p2) = (p2, p1);
            (b, c) = (c, b);
            area = -area;
        }
        bool tl0 = TopLeft(p1, p2), tl1 = TopLeft(p2, p0), tl2 = TopLeft(p0, p1);
        // The bounding box is cut to the clip. Both ends are inclusive, hence cx1 - 1 below, and
        // an empty overlap makes the loops run zero times.
        int x0 = Math.Max(cx0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int x1 = Math.Min(cx1 - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int y0 = Math.Max(cy0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int y1 = Math.Min(cy1 - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Each value belongs to the edge opposite a corner: e0 is the edge p1 to p2, so it
                // grows towards p0 and becomes the weight of a.
                float e0 = Edge(p1, p2, p), e1 = Edge(p2, p0, p), e2 = Edge(p0, p1, p);
                if (!Inside(e0, tl0) || !Inside(e1, tl1) || !Inside(e2, tl2)) continue;
                // The weights add up to 1; at p0 itself e0 equals the area, giving 1, 0, 0.
                float w0 = e0 / area, w1 = e1 / area, w2 = e2 / area;
                float r = (a.Color.r * w0 + b.Color.r * w1 + c.Color.r * w2) / 255f;
                float g = (a.Color.g * w0 + b.Color.g * w1 + c.Color.g * w2) / 255f;
                float bl = (a.Color.b * w0 + b.Color.b * w1 + c.Color.b * w2) / 255f;
                float al = (a.Color.a * w0 + b.Color.a * w1 + c.Color.a * w2) / 255f;
                // Shade has no case for Default, so the plain texture path is done inline below.
                if (shader != SoftShader.Default)
                {
                    float u = a.Uv.X * w0 + b.Uv.X * w1 + c.Uv.X * w2, vv = a.Uv.Y * w0 + b.Uv.Y * w1 + c.Uv.Y * w2;
                    Shade(shader, u, vv, tex, uniforms, ref r, ref g, ref bl, ref al);
                }
                else if (tex != null)
                {
                    float u = a.Uv.X * w0 + b.Uv.X * w1 + c.Uv.X * w2, vv = a.Uv.Y * w0 + b.Uv.Y * w1 + c.Uv.Y * w2;
                    int tx = Math.Clamp((int)(u * tex.W), 0, tex.W - 1), ty = Math.Clamp((int)(vv * tex.H), 0, tex.H - 1);
                    int t = (ty * tex.W + tx) * 4;
                    r *= tex.Rgba[t] / 255f; g *= tex.Rgba[t + 1] / 255f; bl *= tex.Rgba[t + 2] / 255f; al *= tex.Rgba[t + 3] / 255f;
                }
                // The screen stores its top row first: at height 720, y = 0 goes to row 719.
                int d = ((yUpRows ? y : dh - 1 - y) * dw + x) * 4;
                Blend(dst, d, r, g, bl, al, blend);
            }
    }

    /// <summary>
    /// A centre exactly on an edge gives 0 and counts only for a top or left edge.
    /// </summary>
    static bool Inside(float e, bool topLeft) => e > 0 || (e == 0 && topLeft);

    // For a counter-clockwise triangle (y-up): an edge going down, or a horizontal edge going left.
    static bool TopLeft(Vector2 from, Vector2 to) => to.Y < from.Y || (to.Y == from.Y && to.X < from.X);

    static void Blend(byte[] dst, int d, float r, float g, float b, float a, BlendMode mode)
    {
        float dr = dst[d] / 255f, dg = dst[d + 1] / 255f, db = dst[d + 2] / 255f, da = dst[d + 3] / 255f;
        switch (mode)
        {
            case BlendMode.Opaque: break;
            // The sum may pass 1, which ToByte clamps; the destination keeps its own alpha.
            case BlendMode.Additive: r = dr + r * a; g = dg + g * a; b = db + b * a; a = da; break;
            // The colour already carries its alpha, so only the destination is scaled.
            case BlendMode.Premultiplied: r += dr * (1 - a); g += dg * (1 - a); b += db * (1 - a); a += da * (1 - a); break;
            // White at alpha 0.5 over opaque black gives 0.5 grey, and alpha 0.5 + 1 * 0.5 = 1.
            default: r = r * a + dr * (1 - a); g = g * a + dg * (1 - a); b = b * a + db * (1 - a); a += da * (1 - a); break;
        }
        dst[d] = ToByte(r); dst[d + 1] = ToByte(g); dst[d + 2] = ToByte(b); dst[d + 3] = ToByte(a);
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// Positive when p is left of the line from a to b (y-up). For (0, 0), (4, 0) and (0, 3) it
    /// gives 12, twice the area of 6.
    /// </summary>
    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    public RenderTargetHandle CreateRenderTarget(int width, int height)
    {
        // The target is backed by an ordinary texture with its own id, so it can be sampled in
        // later batches and counts in TextureCount.
        var tex = CreateTexture(width, height, ReadOnlySpan<byte>.Empty, TextureFilter.Bilinear);
        int id = _nextId++;
        _targets[id] = tex.Id;
        return new RenderTargetHandle(id);
    }

    public void SetRenderTarget(RenderTargetHandle target) =>
        _target = target.Id != 0 && _targets.TryGetValue(target.Id, out var t) ? _textures[t] : null;

    public TextureHandle GetRenderTargetTexture(RenderTargetHandle target) =>
        _targets.TryGetValue(target.Id, out var t) ? new TextureHandle(t) : TextureHandle.None;

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        // The backing texture goes with the target, so handles from GetRenderTargetTexture stop
        // resolving.
        if (_targets.Remove(target.Id, out var t)) _textures.Remove(t);
    }


    public AudioHandle LoadAudio(ReadOnlySpan<byte> data, string format)
    {
        int id = _nextId++;
        // Only the format is kept; the data is not decoded.
        _audio[id] = format;
        return new AudioHandle(id);
    }

    public void PlayAudio(AudioHandle clip, float volume, bool loop) => PlayedAudio.Add((clip, volume, loop));
    /// <summary>
    /// Stops are logged separately, so PlayedAudio keeps its entry.
    /// </summary>
    public void StopAudio(AudioHandle clip) => StoppedAudio.Add(clip);
    public void UnloadAudio(AudioHandle clip) => _audio.Remove(clip.Id);

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    public byte[] Screenshot(out int width, out int height)
    {
        width = Width; height = Height;
        // A clone lets the caller keep or edit the pixels while later frames overwrite the buffer.
        return (byte[])_presented.Clone();
    }

    public void Dispose()
    {
        _textures.Clear();
        _targets.Clear();
        _audio.Clear();
    }
}
