/*
 * Copies one scroll view's normalized position to the listed others in LateUpdate, on each frame
 * between the first drag event and the end-drag event.
 */
using Engine;
using Engine.Events;
using Engine.UI;

/// <summary>Keeps other scroll views scrolled in step with the one on its node while the player drags it.</summary>
[ScriptHidden]
public class DragCity : Behaviour, IDragHandler, IEndDragHandler
{
    public ScrollView?[] targetScrollRect = [];
    public ScrollView? scrollRect;
    public bool isDragging;

    protected override void Awake() => scrollRect = GetComponent<ScrollView>();

    public void OnDrag(PointerEventData eventData) => isDragging = true;
    public void OnEndDrag(PointerEventData eventData) => isDragging = false;

    protected override void LateUpdate()
    {
        // Once the drag ends nothing more is copied, so later movement of the source leaves the
        // others where they are.
        if (!isDragging || scrollRect == null) return;
        var to = scrollRect.NormalizedPosition;
        var targets = targetScrollRect;
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            // Empty slots, destroyed views and the source itself may stay in the array.
            if (t == null || t.IsDestroyed || t == scrollRect) continue;
            t.NormalizedPosition = to;
        }
    }
}
