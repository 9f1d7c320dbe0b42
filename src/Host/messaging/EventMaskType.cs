/*
 * Numbers three mask kinds: everything, UI and ground.
 */
namespace RavoUnits;

public enum EventMaskType
{
    ALL = 0,
    MaskUI = 1,
    MaskGround = 2,
}
