/// <summary>The update information file: per distribution channel, where its version file is.</summary>
[Engine.ScriptHidden]
public class UpdateInfo
{
    public string? gameName;
    public string? gameExplain;
    public List<ChannelGame> gameList = new();
}
