using System.Collections;
using Config;
using Engine;
using Engine.Assets;
using RavoUnits;

namespace ResLoad;

public sealed partial class ResourcesManager
{
    /// <summary>
    /// Release builds: loads every script bundle of the resource list at once, in the background, registers each
    /// one's asset names with the Lua file loader, reports <paramref name="proBack"/>(done, total) after each and
    /// calls <paramref name="callBack"/> after the last. Debug and test builds read loose scripts: callBack at once.
    /// Script bundles are not counted and stay loaded. When the list has no script bundle, or one fails to load,
    /// callBack never runs: the error names the bundle and <paramref name="onFailed"/> gets it once every load ended.
    /// </summary>
    public void InitLuaAB(Callback? callBack, Callback<float, float>? proBack, Callback<string>? onFailed = null)
    {
        if (ConfigManager.IS_TEST || ConfigManager.IS_DEBUG)
        {
            callBack?.Invoke();
            return;
        }
        Dictionary<string, RavoItemConfig> items;
        try { items = Tool.RavoUnits.GetLuaItemList(); }
        catch (Exception e)
        {
            Fail(onFailed, "The resource list cannot be read (" + e.Message + "): the Lua state is not built.");
            return;
        }
        if (items.Count == 0 && !HasResourceList())
        {
            Fail(onFailed, $"No resource list in {Paths.Writable}/{HotFix.KoratPath.Folder} or {HotFix.KoratPath.PackageRoot}: the Lua state is not built. "
                + "A release player needs a packed package (ravo-pack, see README); a development build (RavoBuildMode=Debug) reads loose scripts.");
            return;
        }
        if (items.Count == 0)
        {
            Fail(onFailed, "The resource list has no script bundle (no entry with isLua set): the Lua state is not built.");
            return;
        }
        var boot = new LuaBoot(items.Count, callBack, proBack, onFailed);
        foreach (var item in items.Values) StartRoutine(LoadLuaBundle(item, boot));
    }

    static void Fail(Callback<string>? onFailed, string message)
    {
        Log.Error(message);
        onFailed?.Invoke(message);
    }

    IEnumerator LoadLuaBundle(RavoItemConfig item, LuaBoot boot)
    {
        AssetBundleCreateRequest? request = null;
        string? reason = null;
        try { request = AssetBundle.LoadFromFileAsync(GetAbPath(item.path), item.start, item.end); }
        catch (InvalidDataException e) { reason = e.Message; }
        if (request != null)
        {
            yield return request;
            if (request.AssetBundle is AssetBundle bundle)
            {
                var scripts = new ScriptBundle(bundle);
                var loader = RavoLuaManager.Instance.Loader;
                foreach (var name in bundle.GetAllAssetNames()) loader.AddSearchBundle(name, scripts);
            }
            else reason = "see the error above";
        }
        boot.Completed(item.name ?? "", reason);
    }

    // The shared count of one InitLuaAB call.
    sealed class LuaBoot
    {
        readonly int _total;
        readonly Callback? _callBack;
        readonly Callback<float, float>? _proBack;
        readonly Callback<string>? _onFailed;
        readonly List<string> _failed = new();
        int _remaining;

        public LuaBoot(int total, Callback? callBack, Callback<float, float>? proBack, Callback<string>? onFailed)
        {
            _total = _remaining = total;
            _callBack = callBack;
            _proBack = proBack;
            _onFailed = onFailed;
        }

        public void Completed(string name, string? failure)
        {
            _remaining--;
            if (failure == null) _proBack?.Invoke(_total - _remaining, _total);
            else
            {
                _failed.Add(name);
                Log.Error($"Script bundle \"{name}\" did not load ({failure}).");
            }
            if (_remaining > 0) return;
            if (_failed.Count == 0) _callBack?.Invoke();
            else Fail(_onFailed, $"The Lua state is not built: script bundle {string.Join(", ", _failed)} did not load.");
        }
    }
}
