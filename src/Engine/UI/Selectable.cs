using System.Numerics;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// Base of the interactive widgets: an interactable flag (also off under a canvas group that is not
/// interactable), a state (normal, highlighted while the pointer is over it, pressed while held, selected
/// while it has the event system's selection, disabled) shown by tinting <see cref="TargetGraphic"/>, and
/// navigation between selectables with the arrow keys. A left press selects it.
/// </summary>
[ScriptVisible]
public class Selectable : Behaviour,
    IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    static readonly List<Selectable> s_all = new();

    [Serialized] Navigation navigation = Navigation.Default;
    [Serialized] SelectableTransition transition = SelectableTransition.ColorTint;
    [Serialized] ColorBlock colors = ColorBlock.Default;
    [Serialized] Graphic? targetGraphic;
    [Serialized] bool interactable = true;

    /// <summary>The enabled selectables, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => s_all;

    public Navigation Navigation { get => navigation; set => navigation = value; }

    public SelectableTransition Transition
    {
        get => transition;
        set { if (transition == value) return; transition = value; OnSetProperty(); }
    }

    public ColorBlock Colors
    {
        get => colors;
        set { if (colors == value) return; colors = value; OnSetProperty(); }
    }

    /// <summary>The graphic the state tints (often the widget's background image).</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set { if (targetGraphic == value) return; targetGraphic = value; OnSetProperty(); }
    }

    /// <summary>Whether it responds to input; turning it off also gives up the selection.</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            if (!interactable && EventSystem.Current is { } es && es.CurrentSelected == Node && !es.AlreadySelecting)
                es.SetSelectedNode(null);
            OnSetProperty();
        }
    }

    public bool IsPointerInside { get; protected set; }
    public bool IsPointerDown { get; protected set; }
    public bool HasSelection { get; protected set; }

    /// <summary>Interactable, and no canvas group above says otherwise.</summary>
    public virtual bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(Node);

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>A canvas group above changed its interactable flag.</summary>
    internal void OnCanvasGroupChanged() => OnSetProperty();

    void OnSetProperty()
    {
        if (IsActiveAndEnabled) DoStateTransition(CurrentSelectionState, instant: false);
    }

    /// <summary>Shows <paramref name="state"/>; the default tints the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (transition != SelectableTransition.ColorTint || targetGraphic == null || targetGraphic.IsDestroyed) return;
        var tint = state switch
        {
            SelectionState.Highlighted => colors.HighlightedColor,
            SelectionState.Pressed => colors.PressedColor,
            SelectionState.Selected => colors.SelectedColor,
            SelectionState.Disabled => colors.DisabledColor,
            _ => colors.NormalColor,
        };
        targetGraphic.CrossFadeColor(tint * colors.ColorMultiplier, instant ? 0f : colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    protected void EvaluateAndTransitionToSelectionState()
    {
        if (IsActiveAndEnabled && IsInteractable()) DoStateTransition(CurrentSelectionState, instant: false);
    }

    /// <summary>Makes this the event system's selected node (nothing without an event system, or while selecting).</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es == null || es.AlreadySelecting) return;
        es.SetSelectedNode(Node);
    }

    // ---- navigation ----

    public virtual Selectable? FindSelectableOnLeft() => navigation.Mode == NavigationMode.Explicit ? navigation.SelectOnLeft
        : (navigation.Mode & NavigationMode.Horizontal) != 0 ? FindSelectable(-Vector3.UnitX) : null;

    public virtual Selectable? FindSelectableOnRight() => navigation.Mode == NavigationMode.Explicit ? navigation.SelectOnRight
        : (navigation.Mode & NavigationMode.Horizontal) != 0 ? FindSelectable(Vector3.UnitX) : null;

    public virtual Selectable? FindSelectableOnUp() => navigation.Mode == NavigationMode.Explicit ? navigation.SelectOnUp
        : (navigation.Mode & NavigationMode.Vertical) != 0 ? FindSelectable(Vector3.UnitY) : null;

    public virtual Selectable? FindSelectableOnDown() => navigation.Mode == NavigationMode.Explicit ? navigation.SelectOnDown
        : (navigation.Mode & NavigationMode.Vertical) != 0 ? FindSelectable(-Vector3.UnitY) : null;

    /// <summary>
    /// The interactable selectable that lies best in world direction <paramref name="dir"/> from the edge of this
    /// one's rectangle: ahead of it, favouring the near and the straight ahead (score: distance along the
    /// direction over the squared distance).
    /// </summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        var rect = GetComponent<UIRect>();
        var localDir = Vector3.Transform(dir, Quaternion.Inverse(Node.Rotation));
        var from = Node.TransformPoint(rect != null ? EdgePoint(rect.Rect, new Vector2(localDir.X, localDir.Y)) : Vector3.Zero);
        float best = float.NegativeInfinity;
        Selectable? found = null;
        for (int i = 0; i < s_all.Count; i++)
        {
            var s = s_all[i];
            if (s == this || !s.IsInteractable() || s.navigation.Mode == NavigationMode.None) continue;
            var r = s.GetComponent<UIRect>();
            var centre = s.Node.TransformPoint(r != null ? new Vector3(r.Rect.center, 0) : Vector3.Zero);
            var to = centre - from;
            float along = Vector3.Dot(dir, to);
            if (along <= 0) continue;
            float score = along / to.LengthSquared();
            if (score > best)
            {
                best = score;
                found = s;
            }
        }
        return found;
    }

    static Vector3 EdgePoint(Rect rect, Vector2 dir)
    {
        if (dir == Vector2.Zero) return Vector3.Zero;
        dir /= MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var p = rect.center + new Vector2(rect.width * dir.X * 0.5f, rect.height * dir.Y * 0.5f);
        return new Vector3(p, 0);
    }

    /// <summary>
    /// For value controls (sliders, scroll bars): +1 or -1 when a move key runs along <paramref name="axis"/>
    /// (0 horizontal, 1 vertical), flipped when the control runs backwards; 0 for a move across it, or when the
    /// control does not take input, so the move navigates instead.
    /// </summary>
    protected int ValueStepOf(AxisEventData eventData, int axis, bool reversed)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return 0;
        int sign = eventData.MoveDirection switch
        {
            MoveDirection.Right when axis == 0 => 1,
            MoveDirection.Left when axis == 0 => -1,
            MoveDirection.Up when axis == 1 => 1,
            MoveDirection.Down when axis == 1 => -1,
            _ => 0,
        };
        return reversed ? -sign : sign;
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var target = eventData.MoveDirection switch
        {
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (target != null && target.IsActiveAndEnabled)
        {
            eventData.SelectedNode = target.Node;
            eventData.Use();
        }
    }

    // ---- pointer and selection ----

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && navigation.Mode != NavigationMode.None && eventData.EventSystem is { } es && !es.AlreadySelecting)
            es.SetSelectedNode(Node, eventData);
        IsPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    protected override void OnEnable()
    {
        s_all.Add(this);
        HasSelection = EventSystem.Current?.CurrentSelected == Node;
        IsPointerDown = false;
        DoStateTransition(CurrentSelectionState, instant: true);
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        IsPointerInside = IsPointerDown = HasSelection = false;
        if (targetGraphic is { IsDestroyed: false } g) g.RendererColor = Color.White;
    }
}
