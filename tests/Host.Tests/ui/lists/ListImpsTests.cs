using System.Numerics;
using Engine;
using Engine.UI;
using Logger;
using Ravo.Lua.Binding;
using RavoUI;

namespace Ravo.Tests;

/// <summary>
/// The list layouts as the scripts drive them: a list view built here with the templates a layout needs, then
/// bound, clicked and scrolled from Lua. Data are Lua tables, so identity across the boundary is exercised too.
/// </summary>
public class ListImpsTests : ListTest
{
    readonly Ravo.Lua.LuaState _lua = new(new RavoLuaLoader());

    public ListImpsTests() : base(1.0 / 60) => _lua.Expose(ScriptTypes.All);

    public override void Dispose()
    {
        _lua.Dispose();
        LoggerFile.FlushAndCloseLogWriter();
        base.Dispose();
    }

    object? Lua(string expression) => _lua.DoString("return " + expression)[0];

    void Run(string chunk) => _lua.DoString(chunk);

    // A template under the list node, sized along the list's axis, with a binding table (and its own children).
    Node AddTemplate(string name, float size, bool vertical = true)
    {
        var node = new Node(name, List.Node);
        var rect = node.AddComponent<UIRect>();
        rect.AnchorMin = vertical ? new Vector2(0, 1) : Vector2.Zero;
        rect.AnchorMax = vertical ? Vector2.One : new Vector2(0, 1);
        rect.SizeDelta = vertical ? new Vector2(0, size) : new Vector2(size, 0);
        node.AddComponent<Image>();
        node.AddComponent<UITable>();
        List.mItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = node, mPadding = Padding, mInitCreateCount = 1 });
        return node;
    }

    // A list of one implementation with the given templates instead of the base fixture's plain one.
    void MakeImpList(ListViewImpEnum imp, ListItemArrangeType arrange, Action<ListView> configure)
    {
        // Built asleep: the list view adds the implementation its enum names when it wakes.
        Canvas.Node.SetActive(false);
        MakeList(arrange, l =>
        {
            l.mItemPrefabDataList.Clear();
            EngineObject.DestroyImmediate(Template);
            l.mImpEnum = imp;
        });
        configure(List);
        Canvas.Node.SetActive(true);
        Assert.Equal("RavoUI." + imp, List.BaseImp!.GetType().FullName);
        _lua.SetGlobal("list", List);
        _lua.SetGlobal("imp", List.BaseImp);
    }

    void Click(Node node)
    {
        var c = new Vector3[4];
        node.GetComponent<UIRect>()!.GetWorldCorners(c);
        Press((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        Frames(1);
        Release();
    }

    // ---- selection ----

    [Theory]
    // Clicks on rows 1, 1, 2; then the selection and each notification as "row on/off".
    [InlineData(SelectEnum.None, "", "")]
    [InlineData(SelectEnum.Single, "2", "1 true|1 false|2 true")]
    [InlineData(SelectEnum.SingleAndCancel, "2", "1 true|1 false|2 true")]
    [InlineData(SelectEnum.Multi, "2", "1 true|1 false|2 true")]
    public void Selection_modes_from_lua(SelectEnum mode, string selected, string notes)
    {
        MakeImpList(ListViewImpEnum.TopToBottomImp, ListItemArrangeType.TopToBottom, _ => AddTemplate("Row", 30));
        Run($$"""
            list.SelectType = {{(int)mode}}
            rows, notes = {}, {}
            for i = 0, 19 do rows[i + 1] = { n = i } end
            list:OnItemSelectChange(function(_, d, on) notes[#notes + 1] = d.n .. ' ' .. tostring(on) end)
            list:OnItemClick(function() end)
            list:SetData(rows)
            """);
        Frames(1);
        foreach (int row in new[] { 1, 1, 2 }) Click(List.GetShownItemByItemIndex(row)!.Node);
        Run("local a, s = list.SelectDataList, {} for i = 0, #a - 1 do s[#s + 1] = a[i].n end sel = table.concat(s, ',')");
        Assert.Equal(selected, Lua("sel"));
        Assert.Equal(notes, Lua("table.concat(notes, '|')"));
    }

    [Fact]
    public void Single_keeps_a_second_click_multi_adds_and_selecting_by_data_goes_through_the_click_rules()
    {
        MakeImpList(ListViewImpEnum.TopToBottomImp, ListItemArrangeType.TopToBottom, _ => AddTemplate("Row", 30));
        Run("""
            list.SelectType = RavoUI.SelectEnum.Single
            rows, notes, clicks = {}, {}, 0
            for i = 0, 39 do rows[i + 1] = { n = i } end
            list:OnItemSelectChange(function(_, d, on) notes[#notes + 1] = d.n .. ' ' .. tostring(on) end)
            list:OnItemClick(function() clicks = clicks + 1 end)
            list:SetData(rows)
            """);
        Frames(1);
        // The same table twice is the same data: selected once, the second call is already true.
        Assert.Equal("true true 1", Lua("tostring(list:SelectData(rows[2])) .. ' ' .. tostring(list:SelectData(rows[2])) .. ' ' .. #list.SelectDataList"));
        Assert.Equal(false, Lua("list:SelectData({ n = 1 })")); // an equal-looking table is other data
        // A row out of view is selected quietly by the data manager, beside the first: no row is told.
        Assert.Equal(true, Lua("list:SelectData(rows[40])"));
        Assert.Equal(2.0, Lua("#list.SelectDataList"));
        Assert.Equal("1 true", Lua("table.concat(notes, '|')"));
        Assert.Equal(1.0, Lua("clicks")); // only the shown row went through a click

        Run("list.SelectType = RavoUI.SelectEnum.Multi list:ClearAllSelect() notes = {}");
        Click(List.GetShownItemByItemIndex(0)!.Node);
        Click(List.GetShownItemByItemIndex(2)!.Node);
        Run("list:UnSelectData(rows[1])");
        Assert.Equal("0 true|2 true|0 false", Lua("table.concat(notes, '|')"));
        Assert.Equal(2.0, Lua("list.SelectDataList[0].n"));
    }

    [Fact]
    public void Inserting_at_the_top_from_lua_keeps_what_is_shown_in_place()
    {
        MakeImpList(ListViewImpEnum.TopToBottomImp, ListItemArrangeType.TopToBottom, _ => AddTemplate("Row", 30));
        Run("rows = {} for i = 1, 30 do rows[i] = { n = i } end list:SetData(rows)");
        Frames(1);
        float head = Inside(List.GetShownItemByItemIndex(0)!).Head;
        Run("list:InsertData({ n = 0 }, 0)");
        Frames(2);
        Assert.Equal(31, List.ItemTotalCount);
        Assert.Equal(head, Inside(List.GetShownItemByItemIndex(1)!).Head, 3);
        Assert.Equal(0.0, Lua("imp:GetItemDataByIndex(0).n"));
        Assert.Equal(1.0, Lua("imp:GetItemDataByIndex(1).n"));
    }

    // ---- grids and pages ----

    // A row (or page) template of n cells, each a binding table with an image, side by side.
    Node AddCellTemplate<T>(string name, int n, float size, bool vertical) where T : Behaviour
    {
        var node = AddTemplate(name, size, vertical);
        var cells = new List<UITable?>();
        for (int c = 0; c < n; c++)
        {
            var cell = new Node("cell" + c, node);
            var r = cell.AddComponent<UIRect>();
            r.AnchorMin = new Vector2((float)c / n, 0);
            r.AnchorMax = new Vector2((float)(c + 1) / n, 1);
            r.SizeDelta = Vector2.Zero;
            cell.AddComponent<Image>();
            cells.Add(cell.AddComponent<UITable>());
        }
        if (node.AddComponent<T>() is RowItems rows) rows.mItemList = cells;
        else node.GetComponent<PageItems>()!.mItemList = cells;
        return node;
    }

    [Fact]
    public void A_grid_of_ten_at_three_a_row_has_four_rows_and_cells_select_only_when_clicks_are_listened_to()
    {
        MakeImpList(ListViewImpEnum.GridImp, ListItemArrangeType.TopToBottom, l =>
        {
            l.mItemCountPerRow = 3;
            l.mSelectType = SelectEnum.Single;
            AddCellTemplate<RowItems>("Row", 3, 30, true);
        });
        Run("""
            rows, filled, notes = {}, {}, {}
            for i = 0, 9 do rows[i + 1] = { n = i } end
            list:OnItemDataChange(function(ui, d) filled[d.n] = ui.Node.Name end)
            list:OnItemSelectChange(function(ui, d, on) notes[#notes + 1] = ui.Node.Name .. ' ' .. d.n .. ' ' .. tostring(on) end)
            list:SetData(rows)
            """);
        Frames(1);
        Assert.Equal(4, (int)(double)Lua("imp.RowCount")!);
        Assert.Equal(4, List.ItemTotalCount);
        var last = List.GetShownItemByItemIndex(3)!.GetComponent<RowItems>()!.mItemList;
        Assert.Equal([true, false, false], last.Select(c => c!.Node.ActiveSelf));
        Assert.Equal("cell0", Lua("filled[9]"));
        Assert.Equal("cell2", Lua("filled[5]"));

        // Without a click callback a cell click selects nothing (scripts rely on it).
        var row1 = List.GetShownItemByItemIndex(1)!.GetComponent<RowItems>()!.mItemList;
        Click(row1[2]!.Node);
        Assert.Equal(0.0, Lua("#list.SelectDataList"));

        Run("clicked = nil list:OnItemClick(function(ui, d) clicked = d.n end)");
        Frames(60); // not a double click
        Click(row1[2]!.Node);
        Click(List.GetShownItemByItemIndex(0)!.GetComponent<RowItems>()!.mItemList[1]!.Node);
        Assert.Equal(1.0, Lua("clicked"));
        Assert.Equal("cell2 5 true|cell2 5 false|cell1 1 true", Lua("table.concat(notes, '|')"));
        Assert.Equal(List.GetShownItemByItemIndex(3)!.GetComponent<RowItems>()!.mItemList[0], Lua("list:FindShownItemUITableByItemIndex(9)"));

        Run("list:AppendMoreDataList({ { n = 10 }, { n = 11 }, { n = 12 } })");
        Frames(1);
        Assert.Equal(5, List.ItemTotalCount);
        Assert.Equal([true, true, true], List.GetShownItemByItemIndex(3)!.GetComponent<RowItems>()!.mItemList.Select(c => c!.Node.ActiveSelf));
        Assert.Equal("cell0", Lua("filled[12]"));
    }

    void MakePages(int pages)
    {
        MakeImpList(ListViewImpEnum.PageImp, ListItemArrangeType.LeftToRight, l =>
        {
            l.mItemCountPerPage = 2;
            l.mItemSnapEnable = true;
            AddCellTemplate<PageItems>("Page", 2, 150, false);
        });
        Run($"pages = {{}} for i = 1, {pages * 2} do pages[i] = {{ n = i }} end list:SetData(pages)");
        Frames(2);
    }

    [Theory]
    // Content moved left by `moved` (pages 155 apart: page 1 is nearest past 77.5), released at velocity vx.
    [InlineData(0, 40, 0)]      // slower than 50: the nearest page
    [InlineData(0, -49, 0)]
    [InlineData(20, -60, 1)]    // a flick to the left turns to the next page
    [InlineData(20, 60, 0)]     // and to the right from the first page stays on it
    [InlineData(140, 60, 0)]    // page 1's left edge inside the view: a flick right goes back a page
    [InlineData(140, -60, 1)]   // and a flick left keeps page 1
    [InlineData(170, 60, 1)]    // page 1's left edge past the view's: a flick right keeps it
    [InlineData(170, -60, 2)]   // and a flick left turns on
    public void A_page_flick_turns_the_page_only_at_fifty_units_a_second(float moved, float vx, int page)
    {
        MakePages(5);
        Assert.Equal(5, (int)(double)Lua("imp.PageCount")!);
        Content.AnchoredPosition = new Vector2(-moved, 0);
        List.ForceSnapUpdateCheck();
        List.UpdateSnapMove(false);
        List.ClearSnapData();
        Run($"list.ScrollRect.Velocity = System.Numerics.Vector2({vx.ToString(System.Globalization.CultureInfo.InvariantCulture)}, 0) imp:OnEndDrag()");
        Assert.Equal(page, List.mCurSnapData.mSnapTargetIndex);
        Assert.Equal(SnapStatus.TargetHasSet, List.mCurSnapData.mSnapStatus);
        Assert.True(List.mCurSnapData.mIsForceSnapTo);
    }

    [Fact]
    public void A_page_fills_its_cells_in_order_and_hides_the_ones_past_the_data()
    {
        MakeImpList(ListViewImpEnum.PageImp, ListItemArrangeType.LeftToRight, l =>
        {
            l.mItemCountPerPage = 2;
            AddCellTemplate<PageItems>("Page", 2, 150, false);
        });
        Run("names = {} list:OnItemDataChange(function(ui, d) names[d] = ui.Node.Name end) list:SetData({ 'a', 'b', 'c' })");
        Frames(1);
        Assert.Equal(2, List.ItemTotalCount);
        Assert.Equal("cell0|cell1|cell0", Lua("names.a .. '|' .. names.b .. '|' .. names.c"));
        Assert.False(List.GetShownItemByItemIndex(1)!.GetComponent<PageItems>()!.mItemList[1]!.Node.ActiveSelf);
    }

    // ---- galleries ----

    [Theory]
    [InlineData(ListViewImpEnum.HorizontalGalleryImp)]
    [InlineData(ListViewImpEnum.VerticalGalleryImp)]
    public void A_gallery_fades_and_shrinks_items_with_their_distance_from_the_snap_point(ListViewImpEnum imp)
    {
        bool horizontal = imp == ListViewImpEnum.HorizontalGalleryImp;
        MakeImpList(imp, horizontal ? ListItemArrangeType.LeftToRight : ListItemArrangeType.TopToBottom, l =>
        {
            // Items 205 + 5 apart: items 0, 1 and 2 lie 0, 210 and 420 from the head edge's snap point.
            l.Node.GetComponent<UIRect>()!.SizeDelta = horizontal ? new Vector2(290, 120) : new Vector2(120, 170);
            l.mItemSnapEnable = true;
            l.mViewPortSnapPivot = horizontal ? Vector2.Zero : new Vector2(0, 1);
            l.mItemSnapPivot = horizontal ? Vector2.Zero : new Vector2(0, 1);
            l.mDistanceForNew1 = 400;
            l.mDistanceForRecycle1 = 500;
            var t = AddTemplate("Card", 205, !horizontal);
            var obj = new Node("obj", t);
            obj.AddComponent<UIRect>();
            t.GetComponent<UITable>()!.Add("obj", obj);
        });
        Run("cards = {} for i = 1, 20 do cards[i] = { n = i } end list:SetData(cards)");
        Frames(2);
        float[] expected = [1, 0.7f, 0.4f];
        for (int i = 0; i < 3; i++)
        {
            var obj = List.GetShownItemByItemIndex(i)!.UITable!.Find("obj")!;
            Assert.Equal(expected[i], obj.LocalScale.X, 3);
            Assert.Equal(expected[i], obj.LocalScale.Y, 3);
            Assert.Equal(expected[i], obj.GetComponent<CanvasGroup>()!.Alpha, 3);
        }
        Assert.Equal(0.4f, Gallery.ScaleAt(-900));
    }

    [Fact]
    public void A_gallery_item_without_its_obj_child_is_drawn_as_it_is_and_logged_once()
    {
        MakeImpList(ListViewImpEnum.HorizontalGalleryImp, ListItemArrangeType.LeftToRight, l =>
        {
            l.mItemSnapEnable = true;
            AddTemplate("Card", 60, false);
        });
        Run("list:SetData({ 1, 2, 3, 4, 5 })");
        Frames(5);
        Assert.Equal(5, List.ItemTotalCount);
        Assert.Single(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("no child \"obj\""));
        Assert.Empty(Errors);
    }

    // ---- loading more ----

    // Ten rows of 30 and a tip of 100 (template 1, chosen for no data) whose fills record the status.
    void MakeLoadMore(ListViewImpEnum imp)
    {
        MakeImpList(imp, ListItemArrangeType.TopToBottom, _ =>
        {
            AddTemplate("Row", 30);
            AddTemplate("Tip", 100);
        });
        Run("""
            rows, tips = {}, {}
            for i = 1, 10 do rows[i] = { n = i } end
            list:GetPrefabIndexByItemData(function(d) return d == nil and 1 or 0 end)
            list:OnItemDataChange(function(_, d) end)
            list:OnItemDataChange2(function(_, d)
              assert(d == imp, 'the tip is filled with the implementation')
              tips[#tips + 1] = d.mLoadingTipStatus:ToInt()
            end)
            list:SetData(rows)
            """);
        Frames(1);
        Assert.Equal(11, List.ItemTotalCount);
    }

    [Fact]
    public void Pulling_past_the_end_arms_the_tip_pulling_back_disarms_it_and_release_loads_the_next_page()
    {
        MakeLoadMore(ListViewImpEnum.PullToLoadMoreImp);
        Assert.Equal(0f, List.GetShownItemByItemIndex(9)?.Padding ?? -1); // no gap before the tip
        float x = 80, y = 60;
        Press(x, y);
        // Rows end at 345, the tip at 445: dragged up by about 300 the whole tip is in view (pull 100 or more).
        for (int i = 1; i <= 32; i++) MoveTo(x, y + i * 10);
        Assert.Equal(LoadingTipStatus.WaitRelease, ((PullToLoadMoreImp)List.BaseImp!).mLoadingTipStatus);
        for (int i = 1; i <= 5; i++) MoveTo(x, y + 320 - i * 10);
        Assert.Equal(LoadingTipStatus.None, ((PullToLoadMoreImp)List.BaseImp!).mLoadingTipStatus);
        for (int i = 1; i <= 6; i++) MoveTo(x, y + 270 + i * 10);
        Release();
        Assert.Equal(LoadingTipStatus.WaitLoad, ((PullToLoadMoreImp)List.BaseImp!).mLoadingTipStatus);
        // Tip fills: the first fill (None), armed, disarmed, armed, loading.
        Assert.Equal("0,1,0,1,2", Lua("table.concat(tips, ',', #tips - 4)"));

        Run("""
            done = false
            imp:OnRequestLoadMoreDataList(function() done = true end)
            list:AppendMoreDataList({ { n = 11 }, { n = 12 } })
            """);
        Frames(2);
        Assert.Equal(true, Lua("done"));
        Assert.Equal(LoadingTipStatus.None, ((PullToLoadMoreImp)List.BaseImp!).mLoadingTipStatus);
        Assert.Equal(13, List.ItemTotalCount);
        Assert.NotNull(List.GetShownItemByItemIndex(10));
        Assert.Equal(11.0, Lua("imp:GetItemDataByIndex(10).n"));
    }

    [Fact]
    public void Clicking_the_tip_loads_and_shows_the_next_page()
    {
        MakeLoadMore(ListViewImpEnum.ClickAndLoadMoreImp);
        Run("""
            page = 1
            list:OnItemClick2(function()
              imp:OnRequestLoadMoreDataList(function() loaded = (loaded or 0) + 1 end)
              local more = {}
              for i = 1, 5 do more[i] = { n = page * 10 + i } end
              page = page + 1
              list:AppendMoreDataList(more)
            end)
            """);
        List.MovePanelToItemIndex(10, 0);
        Frames(2);
        Click(List.GetShownItemByItemIndex(10)!.Node);
        Frames(1);
        Assert.Equal(1.0, Lua("loaded"));
        Assert.Equal(16, List.ItemTotalCount);
        // The appended rows are items now, filled with their data; the tip moved after them.
        Assert.Equal(15.0, Lua("imp:GetItemDataByIndex(14).n"));
        Assert.NotNull(List.GetShownItemByItemIndex(10));
        Assert.Equal(LoadingTipStatus.None, ((ClickAndLoadMoreImp)List.BaseImp!).mLoadingTipStatus);
        Assert.Equal("0,2,0", Lua("table.concat(tips, ',', #tips - 2)"));
    }
}
