namespace Engine.Rendering;

/// <summary>
/// A camera image effect: on the camera's node, it receives the image once the camera has drawn (with what the
/// cameras before it drew, unless it cleared them) and draws it into the destination, usually through a
/// material with <see cref="Graphics.Blit"/>. Effects on one camera run in component order; overlay canvases
/// are drawn after all of them.
/// </summary>
public abstract class ImageEffect : Behaviour
{
    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/>. Whatever it leaves in the destination is the image from then on.</summary>
    protected internal abstract void OnRenderImage(RenderTexture source, RenderTexture destination);
}
