using Engine.Events;

namespace Engine.UI;

/// <summary>
/// An on/off selectable: a left click or submit flips it and raises <see cref="OnValueChanged"/>; its
/// <see cref="Graphic"/> (the check mark) shows while on. In a <see cref="ToggleGroup"/> turning one on turns
/// the others off, and one that may not be switched off stays on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serialized] ToggleTransition toggleTransition = ToggleTransition.Fade;
    [Serialized] Graphic? graphic;
    [Serialized] ToggleGroup? group;
    [Serialized] bool isOn;

    /// <summary>Raised with the new state whenever it changes (not by <see cref="SetIsOnWithoutNotify"/>).</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    public ToggleTransition ToggleTransition { get => toggleTransition; set => toggleTransition = value; }

    /// <summary>The on mark.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set { graphic = value; PlayEffect(instant: true); }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            SetToggleGroup(value, setMemberValue: true);
            PlayEffect(instant: true);
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (group is { IsActiveAndEnabled: true } g && IsActiveAndEnabled && (isOn || (!g.AnyTogglesOn() && !g.AllowSwitchOff)))
        {
            // The last one on in a group that may not be empty stays on.
            isOn = true;
            g.NotifyToggleOn(this, notify);
        }
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (notify) OnValueChanged.Invoke(isOn);
    }

    void SetToggleGroup(ToggleGroup? newGroup, bool setMemberValue)
    {
        group?.UnregisterToggle(this);
        if (setMemberValue) group = newGroup;
        if (newGroup != null && IsActiveAndEnabled) newGroup.RegisterToggle(this);
        if (newGroup != null && isOn && IsActiveAndEnabled) newGroup.NotifyToggleOn(this);
    }

    void PlayEffect(bool instant)
    {
        if (graphic == null || graphic.IsDestroyed) return;
        graphic.CrossFadeAlpha(isOn ? 1f : 0f, instant ? 0f : 0.1f, ignoreTimeScale: true);
    }

    void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        base.OnEnable();
        SetToggleGroup(group, setMemberValue: false);
        PlayEffect(instant: true);
    }

    protected override void OnDisable()
    {
        SetToggleGroup(null, setMemberValue: false);
        base.OnDisable();
    }

    protected override void Start() => PlayEffect(instant: true);
}
