using Ravo.Lua;
using Config;
using Engine.Assets;
using Engine;

namespace Ravo;

/// <summary>
/// Reads every script the Lua state loads. Debug and test builds read loose files through the search patterns;
/// release builds read the script bundles registered with <see cref="LuaFileLoader.AddSearchBundle"/>.
/// </summary>
[ScriptHidden]
public sealed class RavoLuaLoader : LuaFileLoader
{
    /// <summary>"?"-patterns tried in order for loose files (development builds).</summary>
    public List<string> SearchPatterns { get; } = new();

    public override byte[]? ReadFile(string fileName)
    {
        if (ConfigManager.IS_TEST || ConfigManager.IS_DEBUG) return ReadLoose(fileName);
        var asset = RavoLuaManager.Instance.FindLuaFileNew(fileName, Bundles);
        return asset?.Bytes;
    }

    byte[]? ReadLoose(string fileName)
    {
        if (Path.IsPathRooted(fileName))
        {
            var rooted = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
            return File.Exists(rooted) ? File.ReadAllBytes(rooted) : null;
        }
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        foreach (var pattern in SearchPatterns)
        {
            var path = pattern.Replace("?", name);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        return null;
    }

    /// <summary>Wraps a script's bytes as the text asset a bundle would give.</summary>
    internal static TextAsset? AsText(string name, byte[]? bytes) => bytes == null ? null : new TextAsset(name, bytes);
}
