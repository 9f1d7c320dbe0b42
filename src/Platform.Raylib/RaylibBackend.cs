using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Engine.Platform;
using Raylib_cs;
using Color = Engine.Color;
using Rect = Engine.Rect;
using RlBlend = Raylib_cs.BlendMode;
using BlendMode = Engine.Platform.BlendMode;
using TextureFilter = Engine.Platform.TextureFilter;

namespace Platform.Raylib;

/// <summary>
/// The desktop backend: a raylib window drawn with rlgl's immediate mode. Engine coordinates are y-up from
/// the bottom-left; raylib's screen is y-down, so drawing flips y and nothing above this class sees it.
/// Textures keep the engine's row order (bottom row first), so texture coordinates pass through unchanged.
/// Call <see cref="DisplayCheck.CanOpenWindow"/> before <see cref="Open"/>: without an X server raylib
/// ends the process. Main thread only.
/// </summary>
public sealed unsafe class RaylibBackend : IBackend
{
    // OpenGL enumerations rlgl passes through.
    const int GlTextureMinFilter = 0x2801, GlTextureMagFilter = 0x2800, GlNearest = 0x2600, GlLinear = 0x2601;
    const int GlTextureWrapS = 0x2802, GlTextureWrapT = 0x2803, GlClampToEdge = 0x812F;
    const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;
    const int GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02, GlMaxTextureSize = 0x0D33;

    /// <summary>
    /// Also holds the colour textures of render targets, under the target's own id, so that a batch
    /// can sample them.
    /// </summary>
    readonly Dictionary<int, (uint Id, int W, int H)> _textures = new();
    readonly Dictionary<int, RenderTexture2D> _targets = new();
    /// <summary>
    /// Loop is the wish recorded by PlayAudio; PollInput reads it to start a finished sound again.
    /// </summary>
    readonly Dictionary<int, (Sound Sound, bool Loop)> _sounds = new();
    /// <summary>
    /// Remembers the outcome for a name, including the default handle after a failed compile, so a
    /// broken shader is compiled and reported once.
    /// </summary>
    readonly Dictionary<string, ShaderHandle> _shaderByName = new(StringComparer.Ordinal);
    readonly Dictionary<int, Shader> _shaders = new();
    /// <summary>
    /// Keeps -1 for uniforms a shader lacks as well, which spares asking the driver again on later
    /// batches.
    /// </summary>
    readonly Dictionary<(int Shader, int Property), int> _uniformLocations = new();
    /// <summary>
    /// One counter serves textures, targets, shaders and sounds. It starts at 1, so 0 is not handed
    /// out and can mean the window in SetRenderTarget.
    /// </summary>
    int _nextId = 1;
    bool _open;
    bool _audioTried;
    GraphicsInfo? _graphics;

    // Per-frame drawing state, so that repeated batches do not flush rlgl for nothing.
    BlendMode _blend;
    Rect? _scissor;
    /// <summary>
    /// Height in pixels of the surface being drawn to, window or render target; the y flip of
    /// vertices and clips is measured from it.
    /// </summary>
    int _targetHeight;
    bool _inTarget;

    /// <summary>
    /// The last captured frame, four bytes a pixel. CaptureFrame overwrites it in place while the
    /// size stays the same.
    /// </summary>
    byte[] _presented = [];
    int _presentedW, _presentedH;

    public string Name => "raylib";

    /// <summary>Keeps a copy of every frame just before it is shown, so <see cref="Screenshot"/> returns it exactly. Costs a read-back per frame.</summary>
    public bool RetainFrames { get; set; }

    public int Width => _open ? Raylib_cs.Raylib.GetScreenWidth() : 0;
    public int Height => _open ? Raylib_cs.Raylib.GetScreenHeight() : 0;
    public float Dpi => _open ? Raylib_cs.Raylib.GetWindowScaleDPI().X * 96f : 96f;
    public bool IsFocused => _open && Raylib_cs.Raylib.IsWindowFocused();
    /// <summary>The window manager's close, or the window destroyed by another client (then drawing fails with X errors).</summary>
    public bool CloseRequested
    {
        // Reading this has an effect: it takes the pending X error count and resets it to zero, so
        // an error is reported by the first read after it.
        get
        {
            if (!_open) return false;
            int others = XErrors.TakeOtherErrors(out byte code, out byte request);
            if (others > 0) Log.Warning($"X error {code} on request {request} ({others} since the last frame); going on.");
            if (XErrors.WindowGone)
            {
                // The property may be read again before the loop ends; the flag keeps the message
                // to one line.
                if (!_windowGoneSaid) Log.Info("The window was closed from outside; quitting.");
                _windowGoneSaid = true;
                return true;
            }
            return Raylib_cs.Raylib.WindowShouldClose();
        }
    }

    bool _windowGoneSaid;
    /// <summary>
    /// Read once and then kept. The first read needs a current GL context, which Open provides when
    /// it writes its log line.
    /// </summary>
    public GraphicsInfo Graphics => _graphics ??= ReadGraphicsInfo();

    /// <summary>
    /// Reports, in one line, why the window could not start when raylib's platform start fails inside InitWindow
    /// (the X server refused GLFW after the display check, say); the process then ends with exit code 3, because
    /// raylib would go on to crash it.
    /// </summary>
    public Action<string>? WindowStartFailed { get; init; }

    public void Open(WindowOptions options)
    {
        if (_open) return;
        if (!DisplayCheck.CanOpenWindow(out var reason)) throw new InvalidOperationException($"Cannot open a window: {reason}.");
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        WindowStartGuard.Open(() => Raylib_cs.Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title),
            WindowStartFailed ?? (reason => Console.Error.WriteLine($"Cannot open a window: {reason}.")));
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("The window did not open.");
        _open = true;
        DisplayCheck.ReleaseProbe();
        XErrors.Reset();
        XErrors.Install();
        // The engine's loop paces frames; Escape is a key for the game, not a way out.
        Raylib_cs.Raylib.SetTargetFPS(0);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Log.Info($"Window {Width}x{Height} on {Graphics.DeviceName} ({Graphics.Version})");
    }

    /// <summary>
    /// Keys and touches are rebuilt from the current state on each call, whereas Scroll and Text
    /// are added to, so whoever consumes those two has to clear them.
    /// </summary>
    public void PollInput(InputState input)
    {
        if (!_open) return;
        var m = Raylib_cs.Raylib.GetMousePosition();
        // Raylib measures from the top: in a window 720 high, a pointer at y = 20 is reported as
        // 700.
        input.MousePosition = new Vector2(m.X, Height - m.Y);
        input.MousePresent = Raylib_cs.Raylib.IsCursorOnScreen();
        input.MouseButtons[0] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        input.MouseButtons[1] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        input.MouseButtons[2] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
        input.Scroll += Raylib_cs.Raylib.GetMouseWheelMoveV();
        input.KeysDown.Clear();
        var keys = KeyMap.Pairs;
        for (int i = 0; i < keys.Length; i++)
            if (Raylib_cs.Raylib.IsKeyDown(keys[i].Native)) input.KeysDown.Add(keys[i].Key);
        // Raylib queues typed characters and returns 0 when the queue is empty, so the loop drains
        // what was typed since the last poll.
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) input.Text.Append((char)c);
            else if (c <= 0x10FFFF)
            {
                // Code points above 0xFFFF need a surrogate pair in UTF-16. For 0x1F600 the
                // remainder is 0xF600, which gives 0xD83D and 0xDE00.
                c -= 0x10000;
                input.Text.Append((char)(0xD800 + (c >> 10))).Append((char)(0xDC00 + (c & 0x3FF)));
            }
        }
        input.Touches.Clear();
        int touches = Raylib_cs.Raylib.GetTouchPointCount();
        for (int i = 0; i < touches; i++)
        {
            var p = Raylib_cs.Raylib.GetTouchPosition(i);
            // The phase is Moved for every point, even a new one; the begin and end of a touch
            // have to be worked out from which ids appear and vanish.
            input.Touches.Add(new TouchPoint(Raylib_cs.Raylib.GetTouchPointId(i), new Vector2(p.X, Height - p.Y), TouchPhase.Moved));
        }
        // A raylib Sound plays once, so looping is done by starting it again when it is found
        // stopped. The gap between rounds can last until the next poll.
        foreach (var (_, s) in _sounds)
            if (s.Loop && !Raylib_cs.Raylib.IsSoundPlaying(s.Sound)) Raylib_cs.Raylib.PlaySound(s.Sound);
    }

    public void BeginFrame(Color clear)
    {
        Raylib_cs.Raylib.BeginDrawing();
        Color32 c = clear;
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(c.r, c.g, c.b, c.a));
        // Flipping y reverses winding: draw both faces.
        Rlgl.DisableBackfaceCulling();
        // These values describe the state raylib is in at the start of a frame: alpha blending, no
        // scissor, drawing to the window. SetBlend and SetScissor compare against them.
        _blend = BlendMode.Alpha;
        _scissor = null;
        _targetHeight = Height;
        _inTarget = false;
    }

    public void EndFrame()
    {
        // Flushes first, so that waiting vertices are drawn with the blend mode, clip and target
        // they were meant for, before those are undone.
        Rlgl.DrawRenderBatchActive();
        if (_scissor != null) Raylib_cs.Raylib.EndScissorMode();
        if (_blend != BlendMode.Alpha) Raylib_cs.Raylib.EndBlendMode();
        if (_inTarget) Raylib_cs.Raylib.EndTextureMode();
        _scissor = null;
        _blend = BlendMode.Alpha;
        // Must come after leaving the render target, so that the window is read, and before
        // EndDrawing, which swaps the buffers.
        if (RetainFrames) CaptureFrame();
        Raylib_cs.Raylib.EndDrawing();
    }

    void CaptureFrame()
    {
        // The image is native memory owned here, hence the finally. A 1280x720 frame takes
        // 3,686,400 bytes.
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            int n = img.Width * img.Height * 4;
            if (_presented.Length != n) _presented = new byte[n];
            new ReadOnlySpan<byte>(img.Data, n).CopyTo(_presented);
            _presentedW = img.Width;
            _presentedH = img.Height;
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter)
    {
        uint id;
        // Too little data yields a fully transparent texture rather than a read past the span: a
        // 2x2 texture needs 16 bytes, so 12 bytes or an empty span give zeros. Surplus bytes are
        // ignored.
        if (rgba.Length >= width * height * 4)
            fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        else
        {
            var zero = new byte[width * height * 4];
            fixed (byte* p = zero) id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        if (id == 0) return TextureHandle.None;
        int f = filter == TextureFilter.Point ? GlNearest : GlLinear;
        // The texture has a single mip level, so the minifying filter must be one that does not
        // use mipmaps.
        Rlgl.TextureParameters(id, GlTextureMinFilter, f);
        Rlgl.TextureParameters(id, GlTextureMagFilter, f);
        Rlgl.TextureParameters(id, GlTextureWrapS, GlClampToEdge);
        Rlgl.TextureParameters(id, GlTextureWrapT, GlClampToEdge);
        int handle = _nextId++;
        _textures[handle] = (id, width, height);
        return new TextureHandle(handle);
    }

    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // An unknown handle or too few bytes leaves the texture as it was, without a message.
        if (!_textures.TryGetValue(texture.Id, out var t) || rgba.Length < width * height * 4) return;
        // Rows already run bottom first, as OpenGL's do.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* p = rgba) Rlgl.UpdateTexture(t.Id, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void DestroyTexture(TextureHandle texture)
    {
        if (_textures.Remove(texture.Id, out var t)) Rlgl.UnloadTexture(t.Id);
    }

    /// <summary>
    /// The order matters: blend and clip are settled first, then the shader is bound and given its
    /// uniforms, then the triangles are queued and flushed before the shader is released.
    /// </summary>
    public void DrawBatch(in DrawBatch batch)
    {
        var v = batch.Vertices;
        var idx = batch.Indices;
        if (idx.Length < 3) return;
        SetBlend(batch.Blend);
        SetScissor(batch.Clip);
        // An unknown texture falls back to rlgl's white default, so the vertex colours show
        // unchanged.
        uint tex = _textures.TryGetValue(batch.Texture.Id, out var t) ? t.Id : Rlgl.GetTextureIdDefault();
        float h = _targetHeight;
        bool custom = _shaders.TryGetValue(batch.Shader.Id, out var shader);
        if (custom)
        {
            Raylib_cs.Raylib.BeginShaderMode(shader);
            SetUniforms(batch.Shader.Id, shader, batch.Uniforms);
        }
        // Begin before SetTexture: Begin drops the texture when the draw mode changes.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex);
        // Indices left over after the last whole triangle are dropped: 8 indices draw two
        // triangles.
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // A full rlgl buffer is drawn and restarted with the same mode and texture.
            Rlgl.CheckRenderBatchLimit(3);
            for (int k = 0; k < 3; k++)
            {
                ref readonly var d = ref v[idx[i + k]];
                Rlgl.Color4ub(d.Color.r, d.Color.g, d.Color.b, d.Color.a);
                Rlgl.TexCoord2f(d.Uv.X, d.Uv.Y);
                // Turns y-up into y-down: with a height of 720, y = 0 lands on 720, the bottom
                // edge.
                Rlgl.Vertex2f(d.Position.X, h - d.Position.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // One engine batch is one draw call.
        Rlgl.DrawRenderBatchActive();
        if (custom) Raylib_cs.Raylib.EndShaderMode();
    }

    // Uniforms apply to the next flush, which is this batch's own: set them after the shader is bound.
    void SetUniforms(int id, Shader shader, ReadOnlySpan<ShaderUniform> uniforms)
    {
        for (int i = 0; i < uniforms.Length; i++)
        {
            // Copied to a local because the value's address is passed to native code further down.
            var u = uniforms[i];
            if (!_uniformLocations.TryGetValue((id, u.Id), out int loc))
                _uniformLocations[(id, u.Id)] = loc = Raylib_cs.Raylib.GetShaderLocation(shader, u.Name);
            // The shader has no active uniform of this name. That is normal, since a batch may
            // carry values that this shader does not use.
            if (loc < 0) continue;
            if (u.IsTexture)
            {
                if (!_textures.TryGetValue(u.Texture.Id, out var tx)) continue;
                Raylib_cs.Raylib.SetShaderValueTexture(shader, loc, new Texture2D { Id = tx.Id, Width = tx.W, Height = tx.H, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
            else
            {
                var v = u.Value;
                // With one component just the first float is read; any other count is sent as four
                // floats.
                Raylib_cs.Raylib.SetShaderValue(shader, loc, &v, u.Components == 1 ? ShaderUniformDataType.Float : ShaderUniformDataType.Vec4);
            }
        }
    }

    void SetBlend(BlendMode mode)
    {
        // Raylib's blend calls flush the pending vertices, so repeating the current mode is
        // skipped.
        if (mode == _blend) return;
        // EndBlendMode restores alpha blending, which is why the switch below needs no case for
        // Alpha.
        if (_blend != BlendMode.Alpha) Raylib_cs.Raylib.EndBlendMode();
        _blend = mode;
        switch (mode)
        {
            case BlendMode.Additive: Raylib_cs.Raylib.BeginBlendMode(RlBlend.Additive); break;
            case BlendMode.Premultiplied: Raylib_cs.Raylib.BeginBlendMode(RlBlend.AlphaPremultiply); break;
            case BlendMode.Opaque:
                // The factors must be stored before BeginBlendMode applies them. One and zero make
                // the result source * 1 + destination * 0, so the source replaces what was there.
                Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
                Raylib_cs.Raylib.BeginBlendMode(RlBlend.Custom);
                break;
        }
    }

    // Pixels whose centres lie inside the clip are drawn, as in the headless backend.
    void SetScissor(Rect? clip)
    {
        if (clip == _scissor) return;
        if (_scissor != null) Raylib_cs.Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is not Rect r) return;
        // Pixel i has its centre at i + 0.5, so the first one inside is the ceiling of the edge
        // minus 0.5. Edges 10.5 and 20.5 give 10 and 20, that is pixels 10 to 19: a centre on the
        // lower edge counts, one on the upper does not.
        int x0 = (int)MathF.Ceiling(r.xMin - 0.5f), y0 = (int)MathF.Ceiling(r.yMin - 0.5f);
        int x1 = (int)MathF.Ceiling(r.xMax - 0.5f), y1 = (int)MathF.Ceiling(r.yMax - 0.5f);
        // An inverted or empty clip becomes a zero-sized scissor, which hides the batch instead of
        // drawing it unclipped.
        int w = Math.Max(0, x1 - x0), hgt = Math.Max(0, y1 - y0);
        // Raylib wants the top edge measured from above: with a height of 720, y0 = 100 and hgt =
        // 50 give 570.
        Raylib_cs.Raylib.BeginScissorMode(x0, _targetHeight - (y0 + hgt), w, hgt);
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height)
    {
        var rt = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        int id = _nextId++;
        _targets[id] = rt;
        // Lets DrawBatch and SetUniforms find the target's image like an ordinary texture. The GL
        // texture still belongs to the render texture.
        _textures[id] = (rt.Texture.Id, width, height);
        return new RenderTargetHandle(id);
    }

    public void SetRenderTarget(RenderTargetHandle target)
    {
        // Vertices still waiting belong to the previous target and must be drawn before it is
        // left.
        Rlgl.DrawRenderBatchActive();
        if (_inTarget) Raylib_cs.Raylib.EndTextureMode();
        _inTarget = false;
        _targetHeight = Height;
        // Id 0 or an unknown target leaves drawing directed at the window, as set up just above.
        if (target.Id != 0 && _targets.TryGetValue(target.Id, out var rt))
        {
            Raylib_cs.Raylib.BeginTextureMode(rt);
            _inTarget = true;
            _targetHeight = rt.Texture.Height;
        }
    }

    // A render target's texture shares the target's id.
    public TextureHandle GetRenderTargetTexture(RenderTargetHandle target) =>
        _targets.ContainsKey(target.Id) ? new TextureHandle(target.Id) : TextureHandle.None;

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (!_targets.Remove(target.Id, out var rt)) return;
        // The texture is freed along with the render texture, so its entry has to go too;
        // otherwise Dispose would free the same GL id again.
        _textures.Remove(target.Id);
        Raylib_cs.Raylib.UnloadRenderTexture(rt);
    }

    /// <summary>Built-in shaders are compiled on first use; any other name, or one that fails to compile, draws with the default.</summary>
    public ShaderHandle GetShader(string name)
    {
        if (_shaderByName.TryGetValue(name, out var h)) return h;
        if (!_open) return ShaderHandle.Default; // no GL context yet: ask again once the window is open
        h = ShaderHandle.Default;
        var fragment = BuiltinGlsl.Fragment(name);
        if (fragment != null)
        {
            var sh = Raylib_cs.Raylib.LoadShaderFromMemory(BuiltinGlsl.Vertex, fragment);
            // When compiling fails raylib can hand back its default shader, which counts as valid,
            // so the id is compared as well.
            if (Raylib_cs.Raylib.IsShaderValid(sh) && sh.Id != Rlgl.GetShaderIdDefault())
            {
                h = new ShaderHandle(_nextId++);
                _shaders[h.Id] = sh;
            }
            else Log.Warning($"Shader \"{name}\" did not compile: drawing with the default shader.");
        }
        _shaderByName[name] = h;
        return h;
    }

    public AudioHandle LoadAudio(ReadOnlySpan<byte> data, string format)
    {
        if (!EnsureAudio()) return AudioHandle.None;
        // Raylib picks the decoder by a lower-case extension with its dot: both "OGG" and ".ogg"
        // become ".ogg".
        var ext = "." + format.TrimStart('.').ToLowerInvariant();
        var wave = Raylib_cs.Raylib.LoadWaveFromMemory(ext, data.ToArray());
        if (!Raylib_cs.Raylib.IsWaveValid(wave)) return AudioHandle.None;
        var sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples, so the decoded wave can be released here.
        Raylib_cs.Raylib.UnloadWave(wave);
        int id = _nextId++;
        _sounds[id] = (sound, false);
        return new AudioHandle(id);
    }

    /// <summary>
    /// The device is opened on the first load, and just one attempt is made; after a failure later
    /// loads return no handle and the warning is not repeated.
    /// </summary>
    bool EnsureAudio()
    {
        if (!_audioTried)
        {
            _audioTried = true;
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady()) Log.Warning("No audio device: sounds stay silent.");
        }
        return Raylib_cs.Raylib.IsAudioDeviceReady();
    }

    public void PlayAudio(AudioHandle clip, float volume, bool loop)
    {
        if (!_sounds.TryGetValue(clip.Id, out var s)) return;
        // Stores the loop wish on every play, so playing a looping clip again with loop false lets
        // it end after that round.
        _sounds[clip.Id] = (s.Sound, loop);
        Raylib_cs.Raylib.SetSoundVolume(s.Sound, volume);
        Raylib_cs.Raylib.PlaySound(s.Sound);
    }

    public void StopAudio(AudioHandle clip)
    {
        if (!_sounds.TryGetValue(clip.Id, out var s)) return;
        // Without clearing the loop flag, the next PollInput would find the sound stopped and
        // start it again.
        _sounds[clip.Id] = (s.Sound, false);
        Raylib_cs.Raylib.StopSound(s.Sound);
    }

    public void UnloadAudio(AudioHandle clip)
    {
        if (_sounds.Remove(clip.Id, out var s)) Raylib_cs.Raylib.UnloadSound(s.Sound);
    }

    public string Clipboard
    {
        // Gives an empty string, not null, when the window is closed or the clipboard has no text.
        get => _open ? Raylib_cs.Raylib.GetClipboardText_() ?? "" : "";
        set { if (_open) Raylib_cs.Raylib.SetClipboardText(value ?? ""); }
    }

    /// <summary>Hands http, https and mailto addresses to the desktop's opener (xdg-open on Linux).</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning($"OpenUrl: '{url}' is not an http, https or mailto address.");
            return false;
        }
        try
        {
            var psi = OperatingSystem.IsLinux()
                ? new ProcessStartInfo("xdg-open", uri.AbsoluteUri) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true }
                : new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            using var p = Process.Start(psi);
            // True means the opener was started, not that a page was shown. Disposing the Process
            // object releases the handle and leaves the opener running.
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"OpenUrl: cannot open '{url}': {e.Message}");
            return false;
        }
    }

    /// <summary>The last frame (exact with <see cref="RetainFrames"/>; otherwise whatever the back buffer holds now).</summary>
    public byte[] Screenshot(out int width, out int height)
    {
        // Also captures when frames are retained but none has been shown yet.
        if (!RetainFrames || _presented.Length == 0) CaptureFrame();
        width = _presentedW;
        height = _presentedH;
        // A copy, because the next capture writes into the same buffer.
        return (byte[])_presented.Clone();
    }

    GraphicsInfo ReadGraphicsInfo()
    {
        // These starting values remain where libGL.so.1 cannot be loaded: rlgl's own version name,
        // "unknown" for the strings and 0 for the texture size.
        string version = Rlgl.GetVersion().ToString();
        string vendor = "unknown", renderer = "unknown";
        int maxTexture = 0;
        try
        {
            // rlgl does not expose the driver's strings; libGL does (the context is current on this thread).
            if (NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glGetString", out var fn))
            {
                var get = (delegate* unmanaged<int, byte*>)fn;
                vendor = Str(get(GlVendor)) ?? vendor;
                renderer = Str(get(GlRenderer)) ?? renderer;
                version = Str(get(GlVersion)) ?? version;
                if (NativeLibrary.TryGetExport(gl, "glGetIntegerv", out var gi))
                {
                    int value = 0;
                    ((delegate* unmanaged<int, int*, void>)gi)(GlMaxTextureSize, &value);
                    maxTexture = value;
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        // Memory and shader level are not exposed by OpenGL in a portable way: 0, "cannot tell".
        return new GraphicsInfo(renderer, vendor, version, 0, 0, maxTexture);
    }

    /// <summary>
    /// The driver may answer null; passing that on lets the caller's ?? keep its fallback.
    /// </summary>
    static string? Str(byte* s) => s == null ? null : Marshal.PtrToStringUTF8((nint)s);

    public void Dispose()
    {
        if (!_open) return;
        if (XErrors.WindowGone)
        {
            // Another client destroyed the window: tearing its GL context down touches X resources already gone
            // (seen under load: an abort in free), and the process is ending, so the exit reclaims the native side.
            if (_audioTried && Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.CloseAudioDevice();
            _textures.Clear();
            _shaders.Clear();
            _sounds.Clear();
            _open = false;
            return;
        }
        // GL objects go first because CloseWindow destroys the context they live in; likewise
        // sounds are unloaded before the audio device closes.
        foreach (var (_, t) in _textures) Rlgl.UnloadTexture(t.Id);
        _textures.Clear();
        foreach (var (_, sh) in _shaders) Raylib_cs.Raylib.UnloadShader(sh);
        _shaders.Clear();
        foreach (var (_, s) in _sounds) Raylib_cs.Raylib.UnloadSound(s.Sound);
        _sounds.Clear();
        if (_audioTried && Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.CloseAudioDevice();
        Raylib_cs.Raylib.CloseWindow();
        // From here on the window properties return their closed values, and a second Dispose does
        // nothing.
        _open = false;
    }
}
