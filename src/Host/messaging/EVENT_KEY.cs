/*
 * Keys under which EventController files its listeners; a listener hears only the key it was added
 * under.
 */
using Engine;
namespace RavoUnits;

[ScriptHidden]
public enum EVENT_KEY
{
    EVENT_UPDATE_PLAYER = 0,
    EVENT_UPDATE_ACTSPEED = 1,
    EVENT_UPDATE_MAP = 2,
    EVENT_TEST = 3,
}
