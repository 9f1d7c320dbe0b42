using Engine;
using RavoDrag;

/// <summary>The silent drop zone of array drags: it is found under the pointer and records nothing.</summary>
[ScriptHidden]
public class UIArrayDragAccept : DragAccept
{
    public override void OnDragOver() { }
    public override void OnDragOut() { }
    public override void OnBeginDrag() { }
    public override void OnDrag() { }
    public override void OnClick() { }
    public override void OnEndDrag() { }
}
