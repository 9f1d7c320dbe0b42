using System.Numerics;

namespace Engine.Events;

/// <summary>
/// Turns raw input into events for an <see cref="EventSystem"/> on the same node. The event system calls
/// <see cref="UpdateModule"/> on all its modules every frame, then <see cref="Process"/> on the active one.
/// </summary>
public abstract class InputModule : Behaviour
{
    EventSystem? _eventSystem;
    BaseEventData? _baseData;
    AxisEventData? _axisData;

    protected readonly List<RaycastResult> RaycastResultCache = new();

    protected EventSystem? EventSystem => _eventSystem is { IsDestroyed: false } ? _eventSystem : _eventSystem = GetComponent<EventSystem>();

    /// <summary>Delivers this frame's events.</summary>
    public abstract void Process();

    /// <summary>Every frame, active or not.</summary>
    public virtual void UpdateModule() { }

    /// <summary>Whether this module wants to process input now.</summary>
    public virtual bool ShouldActivateModule() => IsActiveAndEnabled;

    public virtual void ActivateModule() { }

    public virtual void DeactivateModule() { }

    public virtual bool IsPointerOverUI() => false;

    public virtual bool IsPointerOverUI(int pointerId) => false;

    protected override void OnEnable() => EventSystem?.UpdateModules();

    protected override void OnDisable() => EventSystem?.UpdateModules();

    /// <summary>The front-most valid hit, or an empty result.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> candidates)
    {
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i].Node != null) return candidates[i];
        return default;
    }

    protected BaseEventData GetBaseEventData()
    {
        _baseData ??= new BaseEventData(EventSystem);
        _baseData.Reset();
        return _baseData;
    }

    /// <summary>A move event for the vector (x, y): its direction is the larger axis, none inside the dead zone.</summary>
    protected AxisEventData GetAxisEventData(float x, float y, float deadZone)
    {
        _axisData ??= new AxisEventData(EventSystem);
        _axisData.Reset();
        _axisData.MoveVector = new Vector2(x, y);
        _axisData.MoveDirection = DetermineMoveDirection(x, y, deadZone);
        return _axisData;
    }

    protected static MoveDirection DetermineMoveDirection(float x, float y, float deadZone = 0.6f)
    {
        if (new Vector2(x, y).LengthSquared() < deadZone * deadZone) return MoveDirection.None;
        if (MathF.Abs(x) > MathF.Abs(y)) return x > 0 ? MoveDirection.Right : MoveDirection.Left;
        return y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }

    /// <summary>The nearest node that is <paramref name="a"/> or an ancestor of it and also <paramref name="b"/> or an ancestor of it.</summary>
    protected static Node? FindCommonRoot(Node? a, Node? b)
    {
        for (var x = a; x != null; x = x.Parent)
            for (var y = b; y != null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    /// <summary>
    /// Moves the pointer's hover to <paramref name="newEnter"/>: exit goes to the nodes it leaves (from the old
    /// node up to the common ancestor), enter to the nodes it enters (from the new node up to the common
    /// ancestor). Null exits everything.
    /// </summary>
    protected void HandlePointerExitAndEnter(PointerEventData data, Node? newEnter)
    {
        if (newEnter == null || data.PointerEnter == null)
        {
            var hovered = data.Hovered;
            for (int i = 0; i < hovered.Count; i++) ExecuteEvents.Execute(hovered[i], data, ExecuteEvents.PointerExitHandler);
            hovered.Clear();
            if (newEnter == null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnter) return;

        var common = FindCommonRoot(data.PointerEnter, newEnter);
        for (var t = data.PointerEnter; t != null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(t);
        }
        data.PointerEnter = newEnter;
        for (var t = newEnter; t != null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t);
        }
    }
}
