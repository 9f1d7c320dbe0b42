/*
 * What EventMaskMgr needs of a mask: a name, and hideEvent to read when it checks for suppressed
 * touch.
 */
using Engine;
namespace RavoUnits;

[ScriptHidden]
public interface IEventMask
{
    string name { get; set; }
    bool hideEvent { get; set; }
}
