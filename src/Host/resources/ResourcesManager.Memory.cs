using System.Collections;
using Engine;
using Engine.Assets;

namespace ResLoad;

public sealed partial class ResourcesManager
{
    /// <summary>
    /// Starts the staged memory release: bundles whose count is at or below zero go with their assets, then the
    /// engine's unreferenced assets, then the managed heap, then the Lua heap, each step in a frame of its own.
    /// </summary>
    public void UnLoadMemory() => StartRoutine(UnloadMemoryRoutine());

    IEnumerator UnloadMemoryRoutine()
    {
        yield return null;
        foreach (var name in unloads)
        {
            if (loadBundles.TryGetValue(name, out var info) && info.index <= 0)
            {
                info.bundle?.Unload(true);
                loadBundles.Remove(name);
            }
        }
        unloads.Clear();
        yield return WaitEndOfFrame.Instance;
        AssetMemory.UnloadUnusedAssets();
        yield return null;
        GC.Collect();
        yield return null;
        RavoLuaManager.Instance.LuaGC();
    }
}
