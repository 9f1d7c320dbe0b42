/// <summary>The package configuration ("PackConfig"): which channel, platform and version this package is.</summary>
[Engine.ScriptHidden]
public class PackConfig
{
    public int packType;
    public int packPlatform;
    public int packChannel;
    public int packChannelId;
    public string? packBigVer;
    public string? packTarget;
    public string? packUpdateUrl;
    public int sdkPlatform;
}
