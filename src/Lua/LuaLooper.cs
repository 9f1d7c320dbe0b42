using Engine;

namespace Ravo.Lua;

/// <summary>
/// The per-frame looper: attached to a node and given a started state, it drives the prelude's beat events.
/// Every frame Bindery.OnUpdate(frame time, unscaled frame time); late in the frame Bindery.OnLateUpdate();
/// every fixed step Bindery.OnFixedUpdate(fixed step). A script error is logged by the engine; the next beat runs.
/// </summary>
public sealed class LuaLooper : Behaviour
{
    LuaState? _state;
    LuaFunction? _update, _lateUpdate, _fixedUpdate;

    public LuaState? LuaState
    {
        get => _state;
        set
        {
            if (_state == value) return;
            Release();
            _state = value;
            if (value == null) return;
            _update = value.GetFunction("Bindery.OnUpdate");
            _lateUpdate = value.GetFunction("Bindery.OnLateUpdate");
            _fixedUpdate = value.GetFunction("Bindery.OnFixedUpdate");
        }
    }

    protected override void Update()
    {
        if (_update is { IsAlive: true } f) f.Run(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (_lateUpdate is { IsAlive: true } f) f.Run();
    }

    protected override void FixedUpdate()
    {
        if (_fixedUpdate is { IsAlive: true } f) f.Run(Time.FixedDeltaTime);
    }

    protected override void OnDestroy() => Release();

    void Release()
    {
        if (_state is { IsDisposed: false })
        {
            _update?.Dispose();
            _lateUpdate?.Dispose();
            _fixedUpdate?.Dispose();
        }
        _update = _lateUpdate = _fixedUpdate = null;
    }
}
