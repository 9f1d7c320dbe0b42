using System.Collections;

namespace Engine;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order: <see cref="Awake"/> once when the component
/// first exists on an active node; <see cref="OnEnable"/> whenever it becomes active and enabled;
/// <see cref="Start"/> once before its first <see cref="Update"/>; the frame callbacks while it stays so;
/// <see cref="OnDisable"/> whenever it stops being so; <see cref="OnDestroy"/> once at the end (only if it woke).
/// Everything runs on the main thread; an exception thrown by a callback is logged and the frame goes on.
/// </summary>
[ScriptVisible]
public abstract partial class Behaviour : Component
{
    bool _enabled = true;
    internal bool _awoken;
    internal bool _live;          // OnEnable ran and OnDisable has not
    internal bool _started;
    internal bool _startQueued;
    internal bool _registered;
    internal BehaviourCallbacks _callbacks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (!_awoken || !Node.ActiveInHierarchy) return;
            if (value) Enable(); else Disable();
        }
    }

    /// <summary>Awake has run, the node is active in the hierarchy and the component is enabled.</summary>
    public bool IsActiveAndEnabled => _live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }
    /// <summary>The immediate-mode GUI pass, once per frame after late update.</summary>
    protected virtual void OnGUI() { }

    // The loop calls the protected callbacks through these.
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnGUI() => OnGUI();
    internal void CallPause(bool paused) => OnApplicationPause(paused);
    internal void CallFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallQuit() => OnApplicationQuit();

    internal override void OnNodeActivated()
    {
        if (!_awoken)
        {
            _awoken = true;
            try { Awake(); }
            catch (Exception e) { Log.Exception(e, this); }
            if (IsDestroyed) return;
        }
        if (_enabled && !_live && !IsDestroyed && Node.ActiveInHierarchy) Enable();
    }

    internal override void OnNodeDeactivated()
    {
        if (_live) Disable();
    }

    void Enable()
    {
        _live = true;
        if (!_registered) World.Register(this); // frame callbacks run in first-enabled order
        if (!_started && !_startQueued) World.QueueStart(this);
        try { OnEnable(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    void Disable()
    {
        _live = false;
        StopAllRoutines();
        CancelInvoke();
        try { OnDisable(); }
        catch (Exception e) { Log.Exception(e, this); }
    }

    internal override void Teardown()
    {
        if (_live) Disable();
        if (_awoken)
        {
            try { OnDestroy(); }
            catch (Exception e) { Log.Exception(e, this); }
        }
        base.Teardown();
        if (_registered) World.Unregister(this);
    }

    internal void RunStart()
    {
        _started = true;
        try { Start(); }
        catch (Exception e) { Log.Exception(e, this); }
    }
}
