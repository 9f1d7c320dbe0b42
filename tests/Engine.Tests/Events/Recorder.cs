/*
 * Turns event callbacks into text lines that tests compare as whole sequences. A test adds it to a
 * node and usually replaces Journal with a list shared by several recorders, so the order of
 * events across nodes is kept. Because it implements every handler interface listed, events that
 * bubble up from children can stop at its node.
 */
using Engine.Events;

namespace Engine.Tests.Events;

/// <summary>Handles every event kind and writes "node:Kind" into a shared journal.</summary>
public class Recorder : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public List<string> Journal = new();
    /// <summary>
    /// Off by default, so that these updates don't clutter journals that are compared exactly.
    /// </summary>
    public bool RecordUpdateSelected;
    /// <summary>
    /// Keeps the event objects themselves, not copies, for checks on details the text leaves out,
    /// such as the button and pointer id.
    /// </summary>
    public List<PointerEventData> Clicks = new();

    void Note(string kind) => Journal.Add($"{Node.Name}:{kind}");

    public void OnPointerEnter(PointerEventData e) => Note("Enter");
    public void OnPointerExit(PointerEventData e) => Note("Exit");
    public void OnPointerDown(PointerEventData e) => Note("Down");
    public void OnPointerUp(PointerEventData e) => Note("Up");
    public void OnPointerClick(PointerEventData e) { Note($"Click{e.ClickCount}"); Clicks.Add(e); }
    public void OnInitializePotentialDrag(PointerEventData e) => Note("InitDrag");
    public void OnBeginDrag(PointerEventData e) => Note("BeginDrag");
    public void OnDrag(PointerEventData e) => Note("Drag");
    public void OnEndDrag(PointerEventData e) => Note("EndDrag");
    public void OnDrop(PointerEventData e) => Note("Drop");
    /// <summary>
    /// Only the vertical part is written: a delta of (0, 2) gives "Scroll2".
    /// </summary>
    public void OnScroll(PointerEventData e) => Note($"Scroll{e.ScrollDelta.Y}");
    public void OnUpdateSelected(BaseEventData e) { if (RecordUpdateSelected) Note("UpdateSelected"); }
    public void OnSelect(BaseEventData e) => Note("Select");
    public void OnDeselect(BaseEventData e) => Note("Deselect");
    public void OnMove(AxisEventData e) => Note($"Move{e.MoveDirection}");
    public void OnSubmit(BaseEventData e) => Note("Submit");
    public void OnCancel(BaseEventData e) => Note("Cancel");
}
