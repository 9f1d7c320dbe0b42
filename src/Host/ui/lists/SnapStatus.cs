using Engine;
namespace RavoUI;

/// <summary>Where a list view's snap stands: no target, a target chosen, moving to it, arrived.</summary>
[ScriptVisible]
public enum SnapStatus
{
    NoTargetSet = 0,
    TargetHasSet = 1,
    SnapMoving = 2,
    SnapMoveFinish = 3,
}
