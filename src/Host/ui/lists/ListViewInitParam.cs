using Engine;
namespace RavoUI;

/// <summary>The tuning set of a list view, given to <see cref="ListView.InitListView"/> or <see cref="ListView.SetParam"/>.</summary>
[ScriptVisible]
public class ListViewInitParam
{
    public float mDistanceForRecycle0 = 300;
    public float mDistanceForNew0 = 200;
    public float mDistanceForRecycle1 = 300;
    public float mDistanceForNew1 = 200;
    public float mSmoothDumpRate = 0.3f;
    public float mSnapFinishThreshold = 0.01f;
    public float mSnapVecThreshold = 145;
    public float mItemDefaultWithPaddingSize = 20;

    /// <summary>A new set with the defaults.</summary>
    public static ListViewInitParam CopyDefaultInitParam() => new();
}
