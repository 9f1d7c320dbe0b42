/*
 * Detects swipes with a small state machine that pointer events drive. A press moves it from null
 * to touch and stores the start point; the first drag event far enough from that point moves it to
 * add and raises one direction event; a release returns it to null. The raw drag, begin, end and
 * scroll events are relayed whatever the state.
 */
using Engine;
using Engine.Events;

/// <summary>
/// Turns a press-and-move into at most one swipe per press (left, right, up or down, by the larger axis of
/// the move) once the move passes <see cref="fingerActionSensitivity"/>, and relays the raw drag events.
/// </summary>
[ScriptVisible]
public class DragController : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IEndDragHandler, IScrollHandler
{
    public const int state_null = 0;
    public const int state_touch = 1;
    public const int state_add = 2;

    public UIEvent leftDrag = new();
    public UIEvent rightDrag = new();
    public UIEvent upDrag = new();
    public UIEvent downDrag = new();
    public EventWithPointerEventData onDrag = new();
    public EventWithPointerEventData InitializePotentialDrag = new();
    public EventWithPointerEventData beginDrag = new();
    public EventWithPointerEventData endDrag = new();
    public EventWithPointerEventData onScrollDrag = new();

    public float fingerActionSensitivity;
    public float fingerBeginX, fingerBeginY, fingerCurrentX, fingerCurrentY, fingerSegmentX, fingerSegmentY;
    public int fingerTouchState;

    // Scaled by the screen's height so the same swipe counts in landscape and portrait windows alike
    // (32.4 px at 1080).
    protected override void Awake() => fingerActionSensitivity = Screen.Height * 0.03f;

    protected override void Start()
    {
        fingerBeginX = fingerBeginY = fingerCurrentX = fingerCurrentY = fingerSegmentX = fingerSegmentY = 0;
        fingerTouchState = state_null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // A second press before a release is ignored, so the first start point stays in force.
        if (fingerTouchState != state_null) return;
        fingerTouchState = state_touch;
        fingerBeginX = eventData.Position.X;
        fingerBeginY = eventData.Position.Y;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Relayed ahead of the state check, so listeners still get the moves that follow a swipe.
        onDrag.Invoke(eventData);
        if (fingerTouchState != state_touch) return;
        fingerCurrentX = eventData.Position.X;
        fingerCurrentY = eventData.Position.Y;
        fingerSegmentX = fingerCurrentX - fingerBeginX;
        fingerSegmentY = fingerCurrentY - fingerBeginY;
        // Compares squares, which needs no root. With a threshold of 32.4 (square 1049.76), a move
        // of (30, 10) gives 1000 and waits, while (30, -20) gives 1300 and swipes right.
        if (fingerSegmentX * fingerSegmentX + fingerSegmentY * fingerSegmentY <= fingerActionSensitivity * fingerActionSensitivity) return;
        // Set before the event is raised, so even a listener that throws cannot make this press
        // swipe twice.
        fingerTouchState = state_add;
        // Equal lengths count as vertical.
        if (Math.Abs(fingerSegmentX) > Math.Abs(fingerSegmentY))
        {
            // The smaller axis is cleared, leaving the signed length along the swipe for listeners
            // to read.
            fingerSegmentY = 0;
            (fingerSegmentX > 0 ? rightDrag : leftDrag).Invoke();
        }
        else
        {
            fingerSegmentX = 0;
            (fingerSegmentY > 0 ? upDrag : downDrag).Invoke();
        }
    }

    public void OnPointerUp(PointerEventData eventData) => fingerTouchState = state_null;

    public void OnInitializePotentialDrag(PointerEventData eventData) => InitializePotentialDrag.Invoke(eventData);
    public void OnBeginDrag(PointerEventData eventData) => beginDrag.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => endDrag.Invoke(eventData);
    public void OnScroll(PointerEventData eventData) => onScrollDrag.Invoke(eventData);
}
