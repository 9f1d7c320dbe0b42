namespace Engine.Assets;

/// <summary>Drops every loaded bundle when the world is reset (tests, shutdown).</summary>
internal sealed class AssetBundleSystem : EngineSystem
{
    public override void Reset() => AssetBundle.ResetAll();
}
