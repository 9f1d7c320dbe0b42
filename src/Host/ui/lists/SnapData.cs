using Engine;
namespace RavoUI;

/// <summary>A list view's snap in progress: the target item, how far to move and how far it has moved.</summary>
[ScriptVisible]
public class SnapData
{
    public SnapStatus mSnapStatus = SnapStatus.NoTargetSet;
    public int mSnapTargetIndex;
    public float mTargetSnapVal;
    public float mCurSnapVal;
    /// <summary>Set from outside: reach this target even if another item becomes nearest on the way.</summary>
    public bool mIsForceSnapTo;

    public void Clear()
    {
        mSnapStatus = SnapStatus.NoTargetSet;
        mIsForceSnapTo = false;
    }
}
