using System.Numerics;
using Engine;
using Engine.Events;
using RavoUnits;

namespace RavoUI;

/// <summary>
/// The press handler of buttons that need more than a click: repeat while held, accelerating ("+" and "-"), register
/// only after a long press, or pass the press on to the element behind. Shrinks the node while pressed and raises
/// script events for press, release, click, each repeat step and the end of a run. Its timers are the named delayed
/// calls "DoClickDown" and "DoTime" of this behaviour, so they follow game time. Main thread only.
/// </summary>
[ScriptVisible]
public class RepeatClick : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerEnterHandler, IPointerClickHandler
{
    [ScriptVisible]
    public enum ClickType
    {
        /// <summary>A click on release.</summary>
        Normal = 0,
        /// <summary>Repeats while held.</summary>
        Repeat = 1,
        /// <summary>The press registers only after <see cref="m_longDelay"/>.</summary>
        LongPress = 2,
    }

    [ScriptVisible]
    public enum EventStatus
    {
        /// <summary>Never passes presses on.</summary>
        Normal = 0,
        /// <summary>Passes presses on to the element behind.</summary>
        Propagation = 1,
        /// <summary>Passing on is stopped for the event in progress.</summary>
        StopPropagation = 2,
    }

    public ClickDownCallback? OnClickDown = new();
    public ClickUpCallback? OnClickUp = new();
    public Callback? OnClick = new();
    public RepeatCallback? OnRepeatClick = new();
    public RepeatCallback? OnRepeatClickComplete = new();
    /// <summary>Veto of the next repeat step; receives the count that step would reach.</summary>
    public ReturnCallback<bool, RepeatClick, int>? OnCanLoop;

    public float m_maxInterval = 0.2f;
    public float m_minInterval = 0.05f;
    public float m_stepInterval = 0.005f;
    public float m_longDelay = 0.3f;
    public float m_interval = 0.2f;
    public ClickType clickType = ClickType.Normal;
    public EventStatus eventStatus = EventStatus.Normal;
    public bool m_isPress;
    public bool m_inThis;
    public Vector3 m_nomalScale;
    [NonSerialized] public Node? m_tsf;
    public float dropScale = 0.9f;
    public bool isDebug;
    /// <summary>Repeat steps of the current run; only the component writes it.</summary>
    public int count;

    protected override void Awake()
    {
        m_tsf = Node;
        m_nomalScale = Node.LocalScale;
    }

    /// <summary>Called by a listener during a press or release: that event is not passed on.</summary>
    public void StopPropagation()
    {
        if (eventStatus == EventStatus.Propagation) eventStatus = EventStatus.StopPropagation;
    }

    /// <summary>Ends a repeat run as if released.</summary>
    public void CancelRepeatClick() => OnPress(false);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventStatus != EventStatus.Normal) eventStatus = EventStatus.Propagation; // a stop lasts one event
        Node.LocalScale = m_nomalScale * dropScale;
        m_inThis = true;
        if (clickType == ClickType.LongPress)
        {
            m_isPress = false;
            Invoke(nameof(DoClickDown), m_longDelay);
        }
        else DoClickDown();
        if (clickType == ClickType.Repeat)
        {
            m_interval = m_maxInterval;
            OnPress(true);
        }
        if (eventStatus == EventStatus.Propagation) EventUnits.ExecutePropagationEvent<IPointerDownHandler>(eventData, Node);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventStatus != EventStatus.Normal) eventStatus = EventStatus.Propagation;
        Node.LocalScale = m_nomalScale;
        bool counts = true;
        if (clickType == ClickType.LongPress)
        {
            CancelInvoke(nameof(DoClickDown));
            counts = m_isPress;
        }
        if (counts) DoClickUp();
        if (clickType == ClickType.Repeat) OnPress(false);
        else if (clickType == ClickType.Normal && m_inThis && !eventData.Dragging) DoClick(eventData);
        if (eventStatus == EventStatus.Propagation) EventUnits.ExecutePropagationEvent<IPointerUpHandler>(eventData, Node);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        Node.LocalScale = m_nomalScale;
        if (clickType == ClickType.Repeat) OnPress(false); // m_inThis stays: the release still reports where the press began
        else m_inThis = false;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => m_inThis = true;

    /// <summary>Does nothing: clicks are decided on release.</summary>
    public virtual void OnPointerClick(PointerEventData eventData) { }

    public virtual void DoClick(PointerEventData eventData)
    {
        OnClick?.Invoke(this, eventData);
        if (isDebug) Log.Info("click");
    }

    public virtual void DoEveryClick()
    {
        OnRepeatClick?.Invoke(this, count);
        if (isDebug) Log.Info($"DoEveryClick Count:{count}");
    }

    public virtual void DoAllClickComplete()
    {
        if (count == 0)
        {
            count = 1; // a press released before the first step counts as one step
            DoEveryClick();
        }
        OnRepeatClickComplete?.Invoke(this, count);
        if (isDebug) Log.Info($"DoAllClickComplete Count:{count}");
    }

    public virtual void DoClickUp()
    {
        OnClickUp?.Invoke(this, m_inThis);
        if (isDebug) Log.Info("DoClickUp");
    }

    public virtual void DoClickDown()
    {
        OnClickDown?.Invoke(this);
        if (clickType == ClickType.LongPress) m_isPress = true;
        if (isDebug) Log.Info("DoClickDown");
    }

    public virtual bool DoCanLoop() => OnCanLoop == null || OnCanLoop(this, count + 1);

    void OnPress(bool pressed)
    {
        if (pressed == m_isPress) return;
        m_isPress = pressed;
        if (pressed)
        {
            count = 0;
            m_interval = m_maxInterval;
            CancelInvoke(nameof(DoTime));
            Invoke(nameof(DoTime), m_interval);
        }
        else
        {
            CancelInvoke(nameof(DoTime));
            DoAllClickComplete();
            count = 0;
        }
    }

    // One repeat step. The delay shrinks in single precision, so it stays a little above the minimum after 30
    // steps with the defaults and shrinks once more, to 0.045 s.
    void DoTime()
    {
        if (!m_isPress) return;
        if (m_interval > m_minInterval) m_interval -= m_stepInterval;
        count += 1;
        DoEveryClick();
        if (DoCanLoop()) Invoke(nameof(DoTime), m_interval);
        else
        {
            count -= 1;
            CancelInvoke(nameof(DoTime));
        }
    }

    protected override void OnDisable()
    {
        if (m_tsf != null && !m_tsf.IsDestroyed) m_tsf.LocalScale = m_nomalScale;
        // A long press still pending would otherwise register for a button that is no longer there to press.
        CancelInvoke(nameof(DoClickDown));
        if (clickType == ClickType.Repeat) OnPress(false);
    }

    protected override void OnDestroy()
    {
        OnClickDown = null;
        OnClickUp = null;
        OnClick = null;
        OnRepeatClick = null;
        OnRepeatClickComplete = null;
        OnCanLoop = null;
    }
}
