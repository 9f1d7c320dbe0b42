namespace Engine.Platform;

/// <summary>What one draw call of the headless backend drew, for tests.</summary>
public readonly record struct DrawCallRecord(TextureHandle Texture, Rect? Clip, int VertexCount, int IndexCount, BlendMode Blend);
