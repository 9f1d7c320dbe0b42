using System.Numerics;
using Engine;
using Engine.UI;

namespace RavoUI;

/// <summary>The steps both galleries share: fade and shrink each item's "obj" child away from the snap point.</summary>
static class Gallery
{
    /// <summary>Distance from the snap point at which an item reaches its smallest scale and alpha.</summary>
    public const float FadeDistance = 700;
    public const float MinScale = 0.4f;

    public static float ScaleAt(float distance) => Math.Clamp(1 - MathF.Abs(distance) / FadeDistance, MinScale, 1);

    /// <summary>Run late in a frame; <paramref name="warned"/> keeps the missing-child warning to one line.</summary>
    public static void Apply(ListViewBaseImp imp, ref bool warned)
    {
        var list = imp.ListView;
        if (list == null || !list.ListViewInited || list.ShownItemCount == 0) return;
        list.UpdateAllShownItemSnapData();
        var items = list.mItemList;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            var obj = item.UITable?.Find("obj");
            if (obj == null)
            {
                // Drawn as it is: a template without the child is a content fault, not a reason to stop the list.
                if (!warned)
                {
                    warned = true;
                    Log.Warning($"{imp.GetType().Name}: item {item.Node.Name} has no child \"obj\"; it is shown without the fade");
                }
                continue;
            }
            float s = ScaleAt(item.mDistanceWithViewPortSnapCenter);
            var group = obj.GetComponent<CanvasGroup>() ?? obj.AddComponent<CanvasGroup>();
            group.Alpha = s;
            obj.LocalScale = new Vector3(s, s, 1);
        }
    }

    public static void ScrollTo(ListView? list, int itemIndex, float offset)
    {
        if (list == null) return;
        list.MovePanelToItemIndex(Math.Max(itemIndex - 2, 0), offset);
        list.UpdateSnapMove(true);
    }
}
