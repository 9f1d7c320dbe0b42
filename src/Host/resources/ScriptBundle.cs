using Ravo.Lua;
using Engine.Assets;

namespace ResLoad;

/// <summary>A script bundle as the Lua file loader sees it: each script is a text asset, read once and not kept.</summary>
internal sealed class ScriptBundle(AssetBundle bundle) : ILuaBundle
{
    public AssetBundle Bundle => bundle;

    public byte[]? LoadAsset(string assetName)
    {
        var text = bundle.LoadAsset<TextAsset>(assetName);
        if (text == null) return null;
        bundle.UnloadAsset(text);
        return text.Bytes;
    }
}
