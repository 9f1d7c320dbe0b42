using Engine;
namespace Config;

/// <summary>One map; the id is the map index.</summary>
[ScriptHidden]
public class Map : ConfigBase
{
    public string mapName { get; set; } = "";
    public int minLevel { get; set; }
    public int hitExp { get; set; }
    public List<int> monsterOrder { get; set; } = new();
}
