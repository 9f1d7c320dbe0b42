using Engine;
namespace Config;

/// <summary>A table row the game loads but does not read.</summary>
[ScriptHidden]
public class AttributeRandom : ConfigBase
{
    public int rank { get; set; }
    public int attribute { get; set; }
    public int attributeValMin { get; set; }
    public int attributeValMax { get; set; }
}
