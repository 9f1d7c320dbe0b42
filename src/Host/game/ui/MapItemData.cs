using Engine;
/// <summary>One map record of the map list: 1 the current map, 2 open, 3 locked.</summary>
[ScriptHidden]
public sealed class MapItemData
{
    public Config.Map map = null!;
    public int state;
}
