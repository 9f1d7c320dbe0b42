using System.Globalization;
using System.Net;
using Ravo.Lua;
using Engine;
using Engine.Assets;
using Ravo;

namespace Ravo.Player;

/// <summary>
/// The player's settings from the environment, read once at start and handed to the libraries, which read none
/// themselves. Command-line options win over these.
/// </summary>
public static class PlayerEnvironment
{
    /// <summary>Reads the engine's folders and font and the Lua runtime paths through <paramref name="get"/> and applies what is set.</summary>
    public static void Apply(Func<string, string?> get)
    {
        string? Get(string name) => get(name) is { Length: > 0 } v ? v : null;

        // Run from the repository, the package and the source content are the sample game's content folder.
        var repositoryContent = FindRepositoryContent();
        // A setting that cannot be used is the default with a warning: the environment is easy to get wrong and
        // not worth refusing to start over; only the command line's mistakes stop the player.
        if (Get("RAVO_PACKAGE") is { } package) Paths.Package = package;
        else if (repositoryContent != null) Paths.Package = repositoryContent;
        if (Get("RAVO_DATA") is { } data)
        {
            try { Paths.Writable = data; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning($"RAVO_DATA='{data}' is not a folder the player can make or use ({e.Message}); the default data folder is used.");
            }
        }
        if (Get("RAVO_APPDATA") is { } appData)
        {
            if (Directory.Exists(appData)) Paths.AppData = appData;
            else Log.Warning($"RAVO_APPDATA='{appData}' is not a folder; the default is used.");
        }
        else if (repositoryContent != null) Paths.AppData = repositoryContent;

        if (Get("RAVO_FONT") is { } font && ParseFont(font) is { } file) Font.DefaultFile = file;
        if (Get(LuaRuntimePaths.LibraryVariable) is { } lib) LuaRuntimePaths.LibraryPath = lib;
        if (Get(LuaRuntimePaths.ModulesVariable) is { } modules) LuaRuntimePaths.ModuleDirectory = modules;
    }

    /// <summary>
    /// The host's settings read through <paramref name="get"/>: <paramref name="options"/> with what is set. Changes
    /// nothing else; a setting that cannot be used is logged and left at its value in <paramref name="options"/>.
    /// </summary>
    public static HostOptions ReadHostOptions(Func<string, string?> get, HostOptions options)
    {
        string? Get(string name) => get(name) is { Length: > 0 } v ? v : null;
        if (Get(MsgTool.BASE_CFG_ENV) is { } baseCfg) options = options with { BaseCfg = MsgTool.ParseBaseCfg(baseCfg) };
        if (Get("RAVO_PUBLIC_IP_URL") is { } ipUrl)
        {
            if (Uri.TryCreate(ipUrl, UriKind.Absolute, out var u) && u.Scheme is "http" or "https") options = options with { PublicIpUrl = ipUrl };
            else Log.Warning($"RAVO_PUBLIC_IP_URL='{ipUrl}' is not an http or https address; {options.PublicIpUrl} is used.");
        }
        if (Get("RAVO_DNS_ADDRESS") is { } dns)
        {
            if (IPAddress.TryParse(dns, out _)) options = options with { DnsAddress = dns };
            else Log.Warning($"RAVO_DNS_ADDRESS='{dns}' is not an IP address; {options.DnsAddress} is used.");
        }
        if (Get("RAVO_DATE_URL") is { } dateUrl) options = options with { DateUrl = dateUrl };
        if (ReadNumber(get, ScriptSafety.TimeLimitVariable, ScriptSafety.MaxTimeLimitSeconds, "one day") is { } limit)
            options = options with { ScriptTimeLimitSeconds = limit };
        if (ReadNumber(get, ScriptSafety.MemoryLimitVariable, ScriptSafety.MachineMemoryMB, "this machine's memory") is { } heap)
            options = options with { LuaMemoryLimitMB = heap };
        if (get(ScriptSafety.UnsafeVariable) == "1") options = options with { AllowUnsafeScripts = true };
        return options;
    }

    // A number from 0 to max; unset or blank is null, anything else null with a warning.
    static double? ReadNumber(Func<string, string?> get, string name, double max, string maxText)
    {
        var text = get(name);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= max) return v;
        Log.Warning($"{name}='{text}' is not a number from 0 to {max.ToString("0.###", CultureInfo.InvariantCulture)} ({maxText}); the default is used.");
        return null;
    }

    /// <summary>
    /// "path" or "path#face" (a face of a font collection); null, with a warning, for a face that is not a number
    /// of 0 or more, so the system fonts are used.
    /// </summary>
    public static (string Path, int Face)? ParseFont(string setting)
    {
        int hash = setting.LastIndexOf('#');
        if (hash <= 0) return (setting, 0);
        var faceText = setting.AsSpan(hash + 1);
        if (int.TryParse(faceText, NumberStyles.None, CultureInfo.InvariantCulture, out var face)) return (setting[..hash], face);
        // A "#" followed by something else may be part of the file's name.
        if (faceText.Length > 0 && (faceText[0] == '-' || char.IsAsciiDigit(faceText[0])))
        {
            Log.Warning($"RAVO_FONT='{setting}': the face after '#' must be a number of 0 or more; the system fonts are used.");
            return null;
        }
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
