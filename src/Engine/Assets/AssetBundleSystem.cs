namespace Engine.Assets;

/// <summary>Drops every loaded bundle when the world is reset (tests, shutdown).</summary>
internal sealed class AssetBundleSystem : EngineSystem
{
    internal static readonly AssetBundleSystem Instance = new();

    public override int Order => EngineSystems.AssetBundles;

    public override void Reset() => AssetBundle.ResetAll();
}
