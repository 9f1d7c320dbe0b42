using System.Numerics;
using Engine;
using Engine.UI;
using RavoUI;

namespace Ravo.Tests;

/// <summary>
/// A list view on a 120 x 150 (vertical) or 150 x 120 (horizontal) scroll view at (20, 20) of the test canvas,
/// with one template "Item" whose size along the axis the test chooses per item index.
/// </summary>
public abstract class ListTest : KitTest
{
    protected const float Padding = 5;
    protected ListView List = null!;
    protected ScrollView Scroll = null!;
    protected UIRect Content = null!;
    protected Node Template = null!;
    protected Func<int, float> SizeOf = i => 30 + i * 7 % 4 * 10;
    protected readonly List<int> Requested = new();

    protected ListTest(double frameTime = 0.05) : base(frameTime) { }

    protected bool Vertical => List.mArrangeType < ListItemArrangeType.LeftToRight;

    /// <summary>Direction away from the head edge along the axis.</summary>
    protected float Dir => List.mArrangeType is ListItemArrangeType.TopToBottom or ListItemArrangeType.RightToLeft ? -1 : 1;

    protected ListView MakeList(ListItemArrangeType arrange, Action<ListView>? configure = null)
    {
        bool vertical = arrange < ListItemArrangeType.LeftToRight;
        var node = Box(Canvas.Node, "List", 20, 20, vertical ? 120 : 150, vertical ? 150 : 120).Node;
        Scroll = node.AddComponent<ScrollView>();
        var viewport = new Node("Viewport", node).AddComponent<UIRect>();
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.SizeDelta = Vector2.Zero;
        Content = new Node("Content", viewport.Node).AddComponent<UIRect>();
        Content.AnchorMin = vertical ? new Vector2(0, 1) : Vector2.Zero;
        Content.AnchorMax = Vector2.One;
        Content.SizeDelta = Vector2.Zero;
        Scroll.Content = Content;
        Scroll.Viewport = viewport;
        var template = new Node("Item", node);
        var rect = template.AddComponent<UIRect>();
        rect.AnchorMin = vertical ? new Vector2(0, 1) : Vector2.Zero;
        rect.AnchorMax = vertical ? Vector2.One : new Vector2(0, 1);
        rect.SizeDelta = Vector2.Zero;
        template.AddComponent<Image>();
        Template = template;
        List = node.AddComponent<ListView>();
        List.mArrangeType = arrange;
        List.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = template, mPadding = Padding, mInitCreateCount = 2 });
        configure?.Invoke(List);
        return List;
    }

    /// <summary>The item source: a new item of the template, sized by <see cref="SizeOf"/>.</summary>
    protected ListViewItem? Source(ListView list, int index)
    {
        Requested.Add(index);
        var item = list.NewListViewItem("Item");
        item?.CachedRectTransform.SetSizeWithCurrentAnchors(Vertical ? RectAxis.Vertical : RectAxis.Horizontal, SizeOf(index));
        return item;
    }

    protected void Init(int count) => List.InitListView(count, Source, null);

    /// <summary>How far inside the viewport's head edge (towards the tail) an item's head and tail edges lie.</summary>
    protected (float Head, float Tail) Inside(ListViewItem item)
    {
        var lb = List.GetItemCornerPosInViewPort(item, ItemCornerEnum.LeftBottom);
        var rt = List.GetItemCornerPosInViewPort(item, ItemCornerEnum.RightTop);
        float low = Vertical ? lb.Y : lb.X, high = Vertical ? rt.Y : rt.X;
        // The viewport's head edge is its local 0 (its pivot is pinned there).
        return Dir < 0 ? (-high, -low) : (low, high);
    }

    /// <summary>The shown items are the indices first..last in order, each starting where the one before ends.</summary>
    protected void AssertContiguous()
    {
        var items = List.mItemList;
        Assert.Equal(items.Count, items.Distinct().Count());
        for (int i = 1; i < items.Count; i++)
        {
            Assert.Equal(items[i - 1].ItemIndex + 1, items[i].ItemIndex);
            Assert.Equal(Inside(items[i - 1]).Tail + Padding, Inside(items[i]).Head, 3);
        }
    }

    protected float ContentLength => Vertical ? Content.Rect.height : Content.Rect.width;
}
