using System.Collections;
using Engine;
using Engine.Assets;
using RavoUnits;

namespace ResLoad;

public sealed partial class ResourcesManager
{
    /// <summary>
    /// Loads the bundles at once (counting references as the synchronous load does), then extracts the asset over
    /// the next frames and calls back with it when it is a T, else with none. If the bundle steps fail, the error is
    /// logged and the callback is never called; a bundle whose file did not load calls back with none.
    /// </summary>
    public void LoadAssetFormABAsync<T>(string assetPath, string? assetName, Callback<T?>? callBack) where T : class
    {
        AssetBundle? bundle;
        try { bundle = LoadBundles(assetPath, ref assetName, out _); }
        catch (Exception e)
        {
            Log.Error("加载ab出错" + assetPath + "--->" + e.Message);
            return;
        }
        // No bundle: its failure was logged by the bundle step, and the asset simply is not there.
        StartRoutine(bundle == null ? CallBackLater(callBack) : LoadAssetRoutine(bundle, assetName!, callBack));
    }

    static IEnumerator LoadAssetRoutine<T>(AssetBundle bundle, string assetName, Callback<T?>? callBack) where T : class
    {
        var request = bundle.LoadAssetAsync(assetName, typeof(T));
        yield return request;
        callBack?.Invoke(request.Asset as T);
    }

    static IEnumerator CallBackLater<T>(Callback<T?>? callBack) where T : class
    {
        yield return null;
        callBack?.Invoke(null);
    }
}
