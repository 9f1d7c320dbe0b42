/*
 * Ties one backend render target to an object: the constructor creates it at a fixed size, and
 * Release destroys it at most once.
 */
using Engine.Platform;

namespace Engine.Rendering;

/// <summary>An image drawn off screen (a backend render target): what image effects read and write.</summary>
public sealed class RenderTexture
{
    internal RenderTexture(IBackend backend, int width, int height)
    {
        Backend = backend;
        Width = width;
        Height = height;
        Handle = backend.CreateRenderTarget(width, height);
    }

    public int Width { get; }
    public int Height { get; }
    internal IBackend Backend { get; }
    internal RenderTargetHandle Handle { get; }
    internal TextureHandle Texture => Backend.GetRenderTargetTexture(Handle);
    internal bool IsReleased { get; private set; }

    /// <summary>
    /// Repeated calls do nothing. Handle keeps its value afterwards, so IsReleased is what tells a
    /// destroyed target.
    /// </summary>
    internal void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Backend.DestroyRenderTarget(Handle);
    }
}
