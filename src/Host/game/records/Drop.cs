using Engine;
namespace Config;

/// <summary>A table row the game loads but does not read.</summary>
[ScriptHidden]
public class Drop : ConfigBase
{
    public int dropType { get; set; }
    public int equipmentId { get; set; }
    public int quipmentNum { get; set; }
    /// <summary>A column of its own that hides the base weight.</summary>
    public new int weight { get; set; }
}
