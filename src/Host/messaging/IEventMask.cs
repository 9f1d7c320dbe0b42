/*
 * The contract EventMaskMgr stores and polls: a name and a hide flag.
 */
namespace RavoUnits;

public interface IEventMask
{
    string name { get; set; }
    bool hideEvent { get; set; }
}
