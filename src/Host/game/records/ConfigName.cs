/*
 * Names three config tables as constants; Character and Level match record classes.
 */
using Engine;
namespace Config;

[ScriptHidden]
public static class ConfigName
{
    public const string CHARACTER_CFG = "Character";
    public const string LEVEL_CFG = "Level";
    public const string TOTAL_CFG = "Total";
}
