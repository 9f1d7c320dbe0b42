/*
 * Carries one equipment row as settable properties with no logic or range checks of its own. Its
 * text columns start as empty strings rather than null, and its number columns start at 0.
 */
using Engine;
namespace Config;

/// <summary>A table row the game loads but does not read.</summary>
[ScriptHidden]
public class Equipment : ConfigBase
{
    public int rank { get; set; }
    public string equipmenName { get; set; } = "";
    public int parts { get; set; }
    public int quality { get; set; }
    public string equipmenIcom { get; set; } = "";
    public int attributeType { get; set; }
    public string explain { get; set; } = "";
    public int attributeAmount { get; set; }
    public int attributeNumMax { get; set; }
    public int skillNumMin { get; set; }
    public int skillNumMax { get; set; }
    public int suit { get; set; }
    public int diamonds { get; set; }
}
