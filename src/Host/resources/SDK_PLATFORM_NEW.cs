namespace Config;

/// <summary>SDK kinds; 3 is the channel SDK aggregator.</summary>
[Engine.ScriptHidden]
public enum SDK_PLATFORM_NEW
{
    Default = 0,
    Android = 1,
    IOS = 2,
    Aggregator = 3,
}
