namespace Ravo.Pack;

/// <summary>What a packing run wrote.</summary>
public sealed record PackSummary(int AssetBundles, int ScriptBundles, int Assets, int Scripts, int Tables, int BuiltIn, int Scenes,
    int PackageFiles, long PackageBytes, int ServerFiles, long ServerBytes, bool Signed = false);
