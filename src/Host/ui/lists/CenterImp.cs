/*
 * Keeps a list's content centred by moving the viewport rather than the items. Awake records the
 * resting position, LateUpdate works out an offset from the current sizes, and MoveTo writes the
 * sum. Since the offset is added to the resting position and not to the last one, it does not
 * build up over frames.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace RavoUI;

/// <summary>
/// Content centred in the viewport: late in every frame the viewport is moved from where it started by half
/// the difference between the content's length and its own.
/// </summary>
[ScriptVisible]
public class CenterImp : ListViewBaseImp
{
    public Vector2 center;
    /// <summary>The offset applied in the last frame.</summary>
    public Vector2 offset;
    public Vector2 mViewPortPos;

    UIRect? Target()
    {
        var scroll = GetComponent<ScrollView>();
        return scroll?.Viewport ?? GetComponent<UIRect>();
    }

    protected override void Awake()
    {
        base.Awake();
        var scroll = GetComponent<ScrollView>();
        if (scroll?.Viewport is { } viewport) mViewPortPos = new Vector2(viewport.Node.LocalPosition.X, viewport.Node.LocalPosition.Y);
        else if (GetComponent<UIRect>() is { } rect) mViewPortPos = rect.AnchoredPosition;
    }

    /// <summary>
    /// Writes the same property Awake read, local position for a viewport and anchored position
    /// otherwise, and only when it differs. The viewport's Z is kept.
    /// </summary>
    void MoveTo(Vector2 pos)
    {
        var scroll = GetComponent<ScrollView>();
        if (scroll?.Viewport is { } viewport)
        {
            var p = viewport.Node.LocalPosition;
            if (p.X != pos.X || p.Y != pos.Y) viewport.Node.LocalPosition = new Vector3(pos.X, pos.Y, p.Z);
        }
        else if (GetComponent<UIRect>() is { } rect && rect.AnchoredPosition != pos) rect.AnchoredPosition = pos;
    }

    protected override void LateUpdate()
    {
        var list = ListView;
        if (list == null || !list.ListViewInited || list.ContainerTrans == null) return;
        var content = list.ContainerTrans.Rect.size;
        // Vertical content of 300 in a viewport of 500 gives Y -100; the same lengths in a
        // horizontal list give X +100.
        offset = list.IsVertList
            ? new Vector2(0, (content.Y - list.ViewPortHeight) * 0.5f)
            : new Vector2((content.X - list.ViewPortWidth) * -0.5f, 0);
        MoveTo(mViewPortPos + offset);
    }

    public override void SetData(object?[]? datas)
    {
        // Back to rest before the base class handles the new data; the next LateUpdate centres
        // again.
        if (ListView is { ListViewInited: true }) MoveTo(mViewPortPos);
        base.SetData(datas);
    }

    public override void RemoveDataList(object?[]? datas)
    {
        MoveTo(mViewPortPos);
        base.RemoveDataList(datas);
        ScrollToItemIndex(0, 0);
    }
}
