/*
 * Plain alternatives rather than bit flags: ALL is 0 and so contains neither of the other two.
 */
using Engine;
namespace RavoUnits;

[ScriptHidden]
public enum EventMaskType
{
    ALL = 0,
    MaskUI = 1,
    MaskGround = 2,
}
