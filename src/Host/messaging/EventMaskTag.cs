/*
 * Reports suppression from a callback if there is one, otherwise from a stored flag. Both
 * constructors register the mask with EventMaskMgr, which then polls hideEvent.
 */
using Engine;
namespace RavoUnits;

/// <summary>A named input mask that scripts raise to say touch input is suppressed; registered weakly.</summary>
[ScriptVisible]
public sealed class EventMaskTag : IEventMask
{
    public ReturnCallback<bool>? callback;
    public bool m_hideEvent;
    string _name = "";

    public EventMaskTag(string name)
    {
        EventMaskMgr.Regist(this);
        this.name = name;
    }

    public EventMaskTag(ReturnCallback<bool> callback)
    {
        this.callback = callback;
        EventMaskMgr.Regist(this);
    }

    /// <summary>
    /// Null is stored as an empty name, so readers never get null.
    /// </summary>
    public string name { get => _name; set => _name = value ?? ""; }

    public bool hideEvent
    {
        // The callback outranks the flag: while it is set, assigning hideEvent changes nothing
        // that readers see.
        get => callback != null ? callback() : m_hideEvent;
        set => m_hideEvent = value;
    }

    public bool GetHideEvent() => hideEvent;

    public void SetHideEvent(bool value) => m_hideEvent = value;
}
