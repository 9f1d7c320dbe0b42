/// <summary>A named counter of the player (free points, attack-speed level).</summary>
public class Attr
{
    public string attrName = "";
    public int attrValue;
}
