namespace Engine.UI;

public enum ScaleMode
{
    /// <summary>The canvas keeps the scale factor set on the scaler.</summary>
    ConstantPixelSize = 0,
    /// <summary>The canvas scales so that the reference resolution fills the screen (see <see cref="ScreenMatchMode"/>).</summary>
    ScaleWithScreenSize = 1,
}
