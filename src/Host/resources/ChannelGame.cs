/// <summary>One channel of the update information.</summary>
[Engine.ScriptHidden]
public class ChannelGame
{
    public int channelType;
    public string? channelName;
    /// <summary>Version-file address: {0} is the package's target, {1} its big version.</summary>
    public string? url;
    /// <summary>A package whose big version equals this text exactly starts without the hot update.</summary>
    public string? version;
}
