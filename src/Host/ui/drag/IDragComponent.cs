using Engine;

namespace RavoDrag;

/// <summary>Anything that takes part in a drag: targets and acceptors.</summary>
[ScriptHidden]
public interface IDragComponent
{
    Node tsf { get; }
    void OnBeginDrag();
    void OnDrag();
    void OnClick();
    void OnDragOver();
    void OnDragOut();
    void OnEndDrag();
    void SetStatus(DragTweenStatus status, Node? tsf);
}
