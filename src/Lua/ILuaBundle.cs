namespace Ravo.Lua;

/// <summary>Something that holds script text assets by asset name (an asset bundle, once the host has them).</summary>
public interface ILuaBundle
{
    /// <summary>The bytes of the text asset <paramref name="assetName"/>, or null when it holds none.</summary>
    byte[]? LoadAsset(string assetName);
}
