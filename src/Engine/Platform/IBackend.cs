using System.Numerics;

namespace Engine.Platform;

/// <summary>
/// Everything native: the window, drawing, input, audio and desktop services. The main loop calls it on the
/// main thread only: <see cref="PollInput"/> at the start of a frame, then <see cref="BeginFrame"/>, draws and
/// <see cref="EndFrame"/>. Coordinates handed to it are y-up screen pixels from the bottom-left corner.
/// </summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    /// <summary>Opens the window (or the virtual screen). Called once, before the first frame.</summary>
    void Open(WindowOptions options);

    int Width { get; }
    int Height { get; }
    float Dpi { get; }
    bool IsFocused { get; }
    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
    GraphicsInfo Graphics { get; }

    /// <summary>Reads this frame's input into <paramref name="input"/>.</summary>
    void PollInput(InputState input);

    void BeginFrame(Color clear);
    void EndFrame();

    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter);
    /// <summary>Replaces a region (y-up rows: row 0 is the bottom of the region) of a texture.</summary>
    void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);
    void DestroyTexture(TextureHandle texture);

    /// <summary>Draws indexed triangles in one call.</summary>
    void DrawBatch(in DrawBatch batch);

    RenderTargetHandle CreateRenderTarget(int width, int height);
    /// <summary>Draws go to <paramref name="target"/> until set back to <see cref="RenderTargetHandle.Screen"/>.</summary>
    void SetRenderTarget(RenderTargetHandle target);
    TextureHandle GetRenderTargetTexture(RenderTargetHandle target);
    void DestroyRenderTarget(RenderTargetHandle target);

    /// <summary>A shader by name; <see cref="ShaderHandle.Default"/> when the backend has none by that name.</summary>
    ShaderHandle GetShader(string name);

    AudioHandle LoadAudio(ReadOnlySpan<byte> data, string format);
    void PlayAudio(AudioHandle clip, float volume, bool loop);
    void StopAudio(AudioHandle clip);
    void UnloadAudio(AudioHandle clip);

    string Clipboard { get; set; }
    /// <summary>Opens an address in the system browser; false when it could not.</summary>
    bool OpenUrl(string url);
    /// <summary>The last presented frame as RGBA rows, top row first.</summary>
    byte[] Screenshot(out int width, out int height);
}

public sealed record WindowOptions(string Title, int Width, int Height, bool Resizable = true, bool VSync = false, int TargetFrameRate = 60);

/// <summary>What the graphics device says about itself; "unknown" or 0 where it cannot tell.</summary>
public sealed record GraphicsInfo(string DeviceName, string Vendor, string Version, int MemoryMB, int ShaderLevel, int MaxTextureSize);

public enum TextureFilter { Point, Bilinear }

public enum BlendMode { Alpha, Additive, Premultiplied, Opaque }

public readonly record struct TextureHandle(int Id)
{
    public static readonly TextureHandle None = new(0);
    public bool IsValid => Id != 0;
}

public readonly record struct RenderTargetHandle(int Id)
{
    public static readonly RenderTargetHandle Screen = new(0);
}

public readonly record struct ShaderHandle(int Id)
{
    public static readonly ShaderHandle Default = new(0);
}

public readonly record struct AudioHandle(int Id)
{
    public static readonly AudioHandle None = new(0);
}

/// <summary>A vertex as the backend draws it: position in screen pixels (y-up), colour, texture coordinate.</summary>
public struct DrawVertex(Vector3 position, Color32 color, Vector2 uv)
{
    public Vector3 Position = position;
    public Color32 Color = color;
    public Vector2 Uv = uv;
}

/// <summary>One draw call: triangles over <see cref="Vertices"/>, one texture (None: white), blend, optional scissor.</summary>
public readonly ref struct DrawBatch
{
    public ReadOnlySpan<DrawVertex> Vertices { get; init; }
    public ReadOnlySpan<int> Indices { get; init; }
    public TextureHandle Texture { get; init; }
    public ShaderHandle Shader { get; init; }
    /// <summary>The material's properties for <see cref="Shader"/>; the default shader reads none.</summary>
    public ReadOnlySpan<ShaderUniform> Uniforms { get; init; }
    public BlendMode Blend { get; init; }
    /// <summary>Screen-pixel clip rectangle (y-up), or null for none.</summary>
    public Rect? Clip { get; init; }
}
