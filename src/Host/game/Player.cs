using Engine;
/// <summary>The saved player of the idle game.</summary>
[ScriptHidden]
public class Player
{
    public List<Config.Character> curBaseAttrs = new();
    public Attr? curExtraNums;
    public Attr? curSpeedLv;
    public int curAddBody;
    public int curAddPower;
    public int curLv;
    public int curExp;
}
