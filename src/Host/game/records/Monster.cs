/*
 * Carries one monster row, from which UIBattle takes the map visual and Boss the monster visual
 * and hit points.
 */
using Engine;
namespace Config;

/// <summary>One monster; the battle picks one at random.</summary>
[ScriptHidden]
public class Monster : ConfigBase
{
    public string mapName { get; set; } = "";
    public string mapRes { get; set; } = "";
    public string monsterName { get; set; } = "";
    public string monsterRes { get; set; } = "";
    public int vocationType { get; set; }
    public int speed { get; set; }
    public int skill { get; set; }
    /// <summary>
    /// Copied into both the full and current hit points when a fight starts; at 10 damage a hit,
    /// 100 lasts ten hits.
    /// </summary>
    public int life { get; set; }
    public int damage { get; set; }
    public int drop { get; set; }
    public int dropNum { get; set; }
    public int cardEvent { get; set; }
}
