namespace Engine.Assets;

/// <summary>
/// Frees what loaded assets hold outside the managed heap (backend textures, sounds) once nothing references
/// the asset any more. Assets register a release action that must not hold the asset itself.
/// </summary>
public static class AssetMemory
{
    static readonly List<(WeakReference Asset, Action Release)> s_tracked = new();

    public static int TrackedCount => s_tracked.Count;

    public static void Track(object asset, Action release) => s_tracked.Add((new WeakReference(asset), release));

    /// <summary>Collects garbage, then runs the release action of every tracked asset that is gone. Returns how many.</summary>
    public static int UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        int freed = 0;
        for (int i = s_tracked.Count - 1; i >= 0; i--)
        {
            var (asset, release) = s_tracked[i];
            if (asset.IsAlive) continue;
            s_tracked.RemoveAt(i);
            try { release(); }
            catch (Exception e) { Log.Exception(e, "asset release"); }
            freed++;
        }
        return freed;
    }
}
