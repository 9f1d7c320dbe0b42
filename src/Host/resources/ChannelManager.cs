using Ravo;

namespace Config;

/// <summary>The package configuration and the channel → SDK kind table. Read once, on first use.</summary>
[Engine.ScriptVisible]
public sealed class ChannelManager
{
    static ChannelManager? s_instance;

    public static ChannelManager Instance => s_instance ??= new ChannelManager();

    public PackConfig config;
    public Dictionary<int, int>? sdkPlatformDic;
    /// <summary>The version-file address chosen by the launch flow; none until then.</summary>
    public string? updateUrl;

    ChannelManager()
    {
        config = JsonRecords.FromJson<PackConfig>(BuiltinText.Require("PackConfig"));
        // The player's --update-url replaces the package's address for this process.
        if (Ravo.HostOptions.Current.UpdateUrl is { } url) config.packUpdateUrl = url;
    }

    public int PACKAGE_TYPE => config.packType;
    public int PLATFORM => config.packPlatform;
    public string BIG_VERSION => config.packBigVer ?? "";
    public string TARGET => config.packTarget ?? "";
    public string UPDATE_URL => config.packUpdateUrl ?? "";
    public int SDK_CHANNEL_TYPE => config.packChannel;
    public int CHANNEL_ID => config.packChannelId;
    public int SDK_CHANMEL => config.sdkPlatform;

    public int GetSDKPlatform(int channelId)
    {
        sdkPlatformDic ??= new Dictionary<int, int>
        {
            [1] = 0, [2014001] = 0, [2015001] = 3, [2020001] = 3, [3021001] = 3, [2026001] = 2, [2029001] = 3,
            [2029002] = 3, [2033001] = 1, [2034001] = 3, [150101] = 3, [150102] = 1, [150301] = 0,
        };
        return sdkPlatformDic.TryGetValue(channelId, out var kind) ? kind : 0;
    }

    /// <summary>Forgets the instance so that the next use reads the package again (tests).</summary>
    internal static void Reset() => s_instance = null;
}
