namespace Engine.Rendering;

/// <summary>What a camera does to the image before drawing. There is no depth buffer: drawing order is by sorting.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the screen with the camera's background colour.</summary>
    SolidColor = 2,
    /// <summary>Draws over what the cameras before it drew.</summary>
    Depth = 3,
    /// <summary>As <see cref="Depth"/>: there is no depth to clear.</summary>
    Nothing = 4,
}
