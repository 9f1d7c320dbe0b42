using Engine;
/// <summary>A named counter of the player (free points, attack-speed level).</summary>
[ScriptHidden]
public class Attr
{
    public string attrName = "";
    public int attrValue;
}
