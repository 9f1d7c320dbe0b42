using Engine;
namespace Config;

/// <summary>One player attribute; the player keeps its attributes as these records.</summary>
[ScriptHidden]
public class Character : ConfigBase
{
    public int attributeId { get; set; }
    public int increase { get; set; }
    public string name { get; set; } = "";
    public int classify { get; set; }
    public int scale { get; set; }
    public int attributeValue { get; set; }
}
