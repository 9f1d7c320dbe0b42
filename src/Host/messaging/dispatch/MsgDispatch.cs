/*
 * Ties message dispatch to the engine's frame loop and to object lifetime. Opening async mode
 * hooks the loop into the per-frame update list, where each run advances delayed messages by the
 * frame's time; closing unhooks it. Registration attaches an alive test that MsgListenerList
 * consults before calling a listener.
 */
using Engine;

namespace RavoUnits;

/// <summary>
/// The engine-bound dispatcher: its loop runs from the global per-frame list, and with the alive check on, a
/// listener lives as long as its owner (or its callback's target) engine object.
/// </summary>
[ScriptHidden]
public class MsgDispatch<TListener, TMsg, TType> : EventDispatch<TListener, TMsg, TType>
    where TListener : MsgListener<TMsg>, new()
    where TMsg : Msg<TType>, new()
    where TType : notnull
{
    /// <summary>
    /// Created on the first open and kept for reopening; while null, closing has nothing to unhook.
    /// </summary>
    Action? _loop;

    public override void OpenAsyn()
    {
        base.OpenAsyn();
        RegisterCrl.update.AddEvent(_loop ??= OnLoop, this);
    }

    public override void CloseAsyn()
    {
        base.CloseAsyn();
        if (_loop != null) RegisterCrl.update.RemoveEvent(_loop);
    }

    public override void OnLoop() => AsynLoop(Time.DeltaTime);

    /// <summary>
    /// With async on, delay 0 on the main thread goes out directly; delay -2, or any send from
    /// another thread, is queued.
    /// </summary>
    public override bool NeedAsynDispatch(TMsg msg) =>
        m_useAsyn && (msg.delay != 0 || !RavoGame.EventManager.IsMainThread);

    public override TListener _AddListener(TType type, Delegate callback, object? owner, int runCount, string? group, int order, ReturnCallback<bool>? checkAlive)
    {
        // Past this point, a callback already registered for the type returns its existing
        // listener, and the new count, group and order are ignored.
        if (!m_checkAlive) return base._AddListener(type, callback, owner, runCount, group, order, checkAlive);
        var existing = Find(GetListeners(type), callback);
        if (existing != null) return existing;
        if (checkAlive == null)
        {
            try
            {
                // The owner wins over the callback's target; if neither is an engine object, the
                // test always fails.
                var obj = owner as EngineObject ?? callback.Target as EngineObject;
                checkAlive = obj != null ? () => !obj.IsDestroyed : static () => false;
            }
            catch (Exception e) { Log.Error(e.Message); }
        }
        // If building the test threw, checkAlive is still null, which IsALive treats as alive.
        var l = base._AddListener(type, callback, owner, runCount, group, order, checkAlive);
        l.checkAlive = checkAlive;
        return l;
    }
}

[ScriptHidden]
public class MsgDispatch<TMsg, TType> : MsgDispatch<MsgListener<TMsg>, TMsg, TType>
    where TMsg : Msg<TType>, new()
    where TType : notnull;

[ScriptHidden]
public class MsgDispatch<TType> : MsgDispatch<Msg<TType>, TType>
    where TType : notnull;
