using Engine;

namespace RavoUI;

/// <summary>A gallery: items fade and shrink (their child "obj") with their distance from the snap point, down to 0.4 at 420 units.</summary>
[ScriptVisible]
public class VerticalGalleryImp : ListViewBaseImp
{
    bool _warnedNoObj;

    protected override void LateUpdate() => Gallery.Apply(this, ref _warnedNoObj);

    /// <summary>Jumps two items short of the target and completes the snap at once.</summary>
    public override void ScrollToItemIndex(int itemIndex, float offset) => Gallery.ScrollTo(ListView, itemIndex, offset);
}
