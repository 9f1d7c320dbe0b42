using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

public enum SystemLanguage
{
    Unknown, Chinese, ChineseSimplified, ChineseTraditional, English, Japanese, Korean, French, German, Spanish,
    Portuguese, Russian, Italian, Thai, Vietnamese, Indonesian, Arabic, Turkish,
}

/// <summary>The application: identity, platform, lifetime and desktop services.</summary>
[ScriptVisible]
public static class App
{
    public static string ProductName { get; set; } = "Ravo";
    public static string CompanyName { get; set; } = "Ravo";
    public static string Identifier { get; set; } = "com.ravo.game";
    public static string Version { get; set; } = "1.0.0";

    public static string EngineVersion { get; } =
        typeof(App).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "1.0.0";

    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>True while a main loop is running frames.</summary>
    public static bool IsPlaying => GameLoop.Current is { QuitRequested: false };

    /// <summary>Frames per second the loop aims for; 0 or less runs as fast as it can.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Replaces the interface check, so tests do not depend on the machine's network.</summary>
    internal static NetworkReachability? ReachabilityForTests { get; set; }

    /// <summary>A network interface other than loopback is up. Desktops count as local-area networks.</summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityForTests is { } forced) return forced;
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }

    public static SystemLanguage SystemLanguage => LanguageOf(CultureInfo.CurrentUICulture);

    internal static SystemLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                   || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        return culture.TwoLetterISOLanguageName switch
        {
            "en" => SystemLanguage.English, "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French, "de" => SystemLanguage.German, "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese, "ru" => SystemLanguage.Russian, "it" => SystemLanguage.Italian,
            "th" => SystemLanguage.Thai, "vi" => SystemLanguage.Vietnamese, "id" => SystemLanguage.Indonesian,
            "ar" => SystemLanguage.Arabic, "tr" => SystemLanguage.Turkish,
            // The invariant culture (no LANG set) reads as English, as a desktop user would expect.
            "iv" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }

    /// <summary>Opens an address in the system browser through the backend; false without a running loop or on failure.</summary>
    public static bool OpenUrl(string url)
    {
        var loop = GameLoop.Current;
        if (loop == null)
        {
            Log.Warning($"OpenUrl({url}): no window is running.");
            return false;
        }
        return loop.Backend.OpenUrl(url);
    }

    /// <summary>Ends the game after the current frame.</summary>
    public static void Quit() => GameLoop.Current?.RequestQuit();
}
