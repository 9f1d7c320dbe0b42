/*
 * Numbers the hero states explicitly; 3 and 4 have no name.
 */
using Engine;
[ScriptHidden]
public enum HeroState
{
    StateIdle = 0,
    StateRun = 1,
    StateAttack = 2,
    StateHit = 5,
}
