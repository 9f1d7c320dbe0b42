using Ravo.Lua;
using Engine;
using Engine.Assets;
using HotFix;

namespace Ravo.Player;

/// <summary>
/// The player's settings from the environment, read once at start and handed to the libraries, which read none
/// themselves. Command-line options win over these.
/// </summary>
public static class PlayerEnvironment
{
    /// <summary>Reads the environment through <paramref name="get"/> and applies what is set.</summary>
    public static void Apply(Func<string, string?> get)
    {
        string? Get(string name) => get(name) is { Length: > 0 } v ? v : null;

        // Run from the repository, the package and the source content are the sample game's content folder.
        var repositoryContent = FindRepositoryContent();
        if (Get("RAVO_PACKAGE") is { } package) Paths.Package = package;
        else if (repositoryContent != null) Paths.Package = repositoryContent;
        if (Get("RAVO_DATA") is { } data) Paths.Writable = data;
        if (Get("RAVO_APPDATA") is { } appData) Paths.AppData = appData;
        else if (repositoryContent != null) Paths.AppData = repositoryContent;

        if (Get("RAVO_FONT") is { } font) Font.DefaultFile = ParseFont(font);
        if (Get(LuaRuntimePaths.LibraryVariable) is { } lib) LuaRuntimePaths.LibraryPath = lib;
        if (Get(LuaRuntimePaths.ModulesVariable) is { } modules) LuaRuntimePaths.ModuleDirectory = modules;
        if (Get(MsgTool.BASE_CFG_ENV) is { } baseCfg) MsgTool.BASE_CFG = MsgTool.ParseBaseCfg(baseCfg);
        if (Get("RAVO_PUBLIC_IP_URL") is { } ipUrl) RavoTool.PublicIpUrl = ipUrl;
        if (Get("RAVO_DNS_ADDRESS") is { } dns) RavoTool.DnsAddress = dns;
    }

    /// <summary>"path" or "path#face" (a face of a font collection).</summary>
    public static (string Path, int Face) ParseFont(string setting)
    {
        int hash = setting.LastIndexOf('#');
        if (hash > 0 && int.TryParse(setting.AsSpan(hash + 1), out var face)) return (setting[..hash], face);
        return (setting, 0);
    }

    /// <summary>The "content" folder of the repository that holds the running build, if any.</summary>
    public static string? FindRepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ravo.sln")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return Path.Combine(dir.FullName, "content");
        return null;
    }
}
