using System.Globalization;
using System.Numerics;
using Engine;
using Logger;
using Ravo.Lua.Binding;
using RavoUI;

namespace Ravo.Tests;

/// <summary>
/// The tree view and the data managers as scripts drive them: rows of nodes and children as nodes expand and
/// collapse, child selection across nodes, and Lua tables recognised as the same data however often they cross.
/// Rows are 30 units (35 with padding) in a 150-unit viewport, so rows 0 to 4 are shown.
/// </summary>
public class TreeImpTests : ListTest
{
    readonly Ravo.Lua.LuaState _lua = new(new RavoLuaLoader());

    public TreeImpTests()
    {
        _lua.Expose(ScriptTypes.All);
        // C# arrays keep C# indexing in Lua.
        _lua.DoString("function join(a) local t = {} for i = 0, #a - 1 do t[#t + 1] = tostring(a[i]) end return table.concat(t, ' ') end");
    }

    public override void Dispose()
    {
        _lua.Dispose();
        LoggerFile.FlushAndCloseLogWriter();
        base.Dispose();
    }

    string Run(string chunk) =>
        string.Join(" ", _lua.DoString(chunk).Select(v => v switch { null => "nil", bool b => b ? "true" : "false", _ => Convert.ToString(v, CultureInfo.InvariantCulture) }));

    TreeImp Tree => (TreeImp)List.BaseImp!;

    // A tree list whose script records every fill, click and selection change in `log` (as "event:data").
    void MakeTree(SelectEnum select, string nodes)
    {
        MakeList(ListItemArrangeType.TopToBottom, l => l.mSelectType = select);
        Template.GetComponent<Engine.UI.UIRect>()!.SizeDelta = new Vector2(0, 30);
        Template.AddComponent<UITable>();
        Node.DestroyImmediate(List.BaseImp!);
        List.baseImp = List.Node.AddComponent<TreeImp>();
        _lua.SetGlobal("list", List);
        _lua.SetGlobal("tree", Tree);
        Run($$"""
            log = {}
            local function name(d) return type(d) == 'table' and (d.name or '?') or tostring(d) end
            list:OnItemDataChange(function(ui, d) last_ui = ui; log[#log + 1] = 'fill:' .. name(d) end)
            list:OnItemClick(function(ui, d) log[#log + 1] = 'click:' .. name(d) end)
            list:OnItemSelectChange(function(ui, d, on) log[#log + 1] = 'select:' .. name(d) .. '=' .. tostring(on) end)
            nodes = {{nodes}}
            list:SetData(nodes)
            """);
        Frames(1);
        Run("log = {}");
    }

    string Log() => Run("return table.concat(log, ' ')");

    // Each row's data as the script sees it: a node row gives its position, a child row the child.
    string Rows() => Run("""
        local t = {}
        for r = 0, list.ItemTotalCount - 1 do
          local d = tree:GetItemDataByViewIndex(r)
          t[#t + 1] = type(d) == 'number' and ('#' .. d) or d
        end
        return table.concat(t, ',')
        """);

    [Fact]
    public void Rows_follow_the_nodes_as_they_expand_and_collapse()
    {
        MakeTree(SelectEnum.None, "{ { 'a1', 'a2', name = 'a' }, { name = 'b' }, { 'c1', 'c2', 'c3', name = 'c' } }");
        Assert.Equal(8, List.ItemTotalCount);
        Assert.Equal("#0,a1,a2,#1,#2,c1,c2,c3", Rows());
        Assert.Equal("1 5 7 -1 -1", Run("return tree:ConvertToViewIndex(0, 0), tree:ConvertToViewIndex(2, 0), tree:ConvertToViewIndex(2, 2), tree:ConvertToViewIndex(3, 0), tree:ConvertToViewIndex(0, -1)"));
        Assert.Equal("2 0", Run("return tree.TreeItemDataMgr:GetViewIndexByItemData('c1')"));

        Run("tree:ToggleItemExpand(0)");
        Frames(1);
        Assert.Equal(6, List.ItemTotalCount);
        Assert.Equal("#0,#1,#2,c1,c2,c3", Rows());
        // Child 0 of a collapsed node is given as the row after it, which is the next node's.
        Assert.Equal("false 1", Run("return tree:IsTreeItemExpand(0), tree:ConvertToViewIndex(0, 0)"));

        // Appended and inserted nodes come collapsed.
        Run("list:AppendMoreDataList({ { 'd1', name = 'd' } }); list:InsertData({ 'z1', 'z2', name = 'z' }, 0)");
        Frames(1);
        Assert.Equal("#0,#1,#2,#3,c1,c2,c3,#4", Rows());
        Run("for i = 0, 4 do if tree:IsTreeItemExpand(i) then tree:ToggleItemExpand(i) end end");
        Assert.Equal(5, List.ItemTotalCount);
        Assert.Empty(Errors);
    }

    // Nodes n1..n8 with 2 children each, all expanded but the last, which has 3: rows 0..23 then row 24.
    const string Chapters = "(function() local t = {} for i = 1, 8 do t[i] = { 'n' .. i .. 'a', 'n' .. i .. 'b', name = 'n' .. i } end t[8][3] = 'n8c' return t end)()";

    [Fact]
    public void Expanding_a_node_below_the_shown_rows_keeps_the_view_and_shown_rows_are_filled_with_their_data()
    {
        MakeTree(SelectEnum.None, Chapters);
        Run("tree:ToggleItemExpand(7)");
        Frames(1);
        Assert.Equal(22, List.ItemTotalCount);
        Assert.True(List.ShownMaxItemIndex < 21, $"last shown {List.ShownMaxItemIndex}");
        float head = Inside(List.GetShownItemByItemIndex(0)!).Head;
        Run("log = {}; tree:ToggleItemExpand(7)");
        Frames(1);
        Assert.Equal(25, List.ItemTotalCount);
        Assert.Equal(0, List.ShownMinItemIndex);
        Assert.Equal(head, Inside(List.GetShownItemByItemIndex(0)!).Head, 3);
        // The shown rows were refilled: node rows with their position, child rows with the child.
        Assert.Equal("fill:0 fill:n1a fill:n1b fill:1 fill:n2a", string.Join(" ", Log().Split(' ').Take(5)));
        AssertContiguous();
    }

    [Fact]
    public void Scrolling_to_a_node_lands_its_own_row_at_the_head()
    {
        MakeTree(SelectEnum.None, Chapters);
        Run("list:ScrollToItemIndex(3, 0)");
        Frames(1);
        Assert.Equal(0, Inside(List.GetShownItemByItemIndex(9)!).Head, 1); // node 3's own row
        Run("tree:ToggleItemExpand(2); list:ScrollToItemIndex(3, 0)");
        Frames(1);
        Assert.Equal(0, Inside(List.GetShownItemByItemIndex(7)!).Head, 1);
        Assert.Equal("n4a", Run("return tree:GetItemDataByViewIndex(8)"));
    }

    [Fact]
    public void Selection_moves_between_children_of_different_nodes_and_node_rows_select_nothing()
    {
        MakeTree(SelectEnum.Single, "{ { 'a1', 'a2', name = 'a' }, { 'b1', name = 'b' }, { name = 'c' } }");
        Tree.OnPointerClick(List.GetShownItemByItemIndex(1)); // a1
        Tree.OnPointerClick(List.GetShownItemByItemIndex(4)); // b1
        Tree.OnPointerClick(List.GetShownItemByItemIndex(4)); // b1 again: nothing changes
        Tree.OnPointerClick(List.GetShownItemByItemIndex(3)); // node b's row
        // A node row selects nothing, but in single mode the click still clears the child selected before.
        Assert.Equal("select:a1=true click:a1 select:a1=false select:b1=true click:b1 click:b1 select:b1=false click:1", Log());
        Tree.OnPointerClick(List.GetShownItemByItemIndex(4));
        Assert.Equal("b1 true false", Run("local s = list.SelectDataList; return s[0], list:IsSelect('b1'), list:IsSelect('a1')"));

        Run("log = {}; list.mSelectType = RavoUI.SelectEnum.SingleAndCancel");
        Tree.OnPointerClick(List.GetShownItemByItemIndex(4));
        Assert.Equal("select:b1=false click:b1", Log());

        Run("log = {}; list.mSelectType = RavoUI.SelectEnum.Multi");
        Assert.Equal("true true false", Run("return tree:SelectChildData(0, 'a2'), tree:SelectChildData(1, 'b1'), tree:SelectChildData(1, 'a1')"));
        Assert.Equal("a2 b1", Run("return join(list.SelectDataList)"));
        Run("tree:UnSelectChildData(0, 'a2')");
        Assert.Equal("select:a2=true click:a2 select:b1=true click:b1 select:a2=false click:a2", Log());

        // Nodes are not selectable by data.
        Assert.Equal("false", Run("return list:SelectData(nodes[1])"));
        Assert.Contains(Errors, e => e.StartsWith("操作无效，TreeItem 无法被选中，仅 TreeChildItem"));
    }

    [Fact]
    public void A_child_of_a_collapsed_node_is_selected_through_the_data_and_no_other_row_is_clicked()
    {
        MakeTree(SelectEnum.Single, "{ { 'a1', 'a2', name = 'a' }, { 'b1', name = 'b' } }");
        Run("tree:ToggleItemExpand(0); tree:ToggleItemExpand(1); log = {}");
        Frames(1);
        Assert.Equal("true true", Run("return tree:SelectChildData(0, 'a1'), list:IsSelect('a1')"));
        Assert.Equal("true", Run("return tree:SelectChildData(1, 'b1')")); // the last node's child row lies past the rows
        Assert.Equal("", Log());
        Run("tree:UnSelectChildData(0, 'a1')");
        Assert.Equal("false b1", Run("return list:IsSelect('a1'), join(list.SelectDataList)"));
        Assert.Equal("", Log());
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_same_table_is_the_same_node_and_refreshing_it_redraws_its_own_row()
    {
        MakeTree(SelectEnum.None, "{ { 'a1', name = 'a' }, { 'b1', name = 'b' }, { 'c1', name = 'c' } }");
        Assert.Equal("1 -1", Run("return tree.TreeItemDataMgr:GetIndexByItemData(nodes[2]), tree.TreeItemDataMgr:GetIndexByItemData({ 'b1', name = 'b' })"));

        // Collapsed, node a's child 0 "row" is node b's; the refresh must still go to a's own row.
        Run("tree:ToggleItemExpand(0); log = {}; last_ui = nil; list:RefreshItemByData(nodes[1])");
        Assert.Equal("fill:a", Log());
        Assert.Same(List.GetShownItemByItemIndex(0)!.UITable, _lua.DoString("return last_ui")[0]);

        // Removing data that is not in the tree passes it over and removes the rest.
        Run("list:RemoveDataList({ { name = 'stranger' }, nodes[3] }); list:RemoveData({ name = 'other' })");
        Frames(1);
        Assert.Equal("#0,#1,b1", Rows());
        Run("list:RemoveData(nodes[1])");
        Assert.Equal("#0,b1", Rows());
        Assert.Equal("b", Run("return tree.TreeItemDataMgr:GetItemWrapDataByIndex(0).Data.name"));
        Assert.Empty(Errors);
    }

    [Theory]
    // Selecting the same table twice: true, then false; it is held once, and found by the same table only.
    [InlineData("local t = {}; m:SetData({ t, {} }); return m:SelectData(t), m:SelectData(t), #m.SelectDataList, m:IsSelect({})", "true false 1 false")]
    [InlineData("local t = {}; m:SetData({ t }); m:RemoveData({}); m:RemoveData(t); return m.TotalItemCount", "0")]
    [InlineData("m:SetData({ 'x', 'y' }); m:InsertData('w', 99); m:InsertData('v', -3); return join(m.mItemDataList:ToArray())", "v x y w")]
    // One-shot completions: each runs once, on the next call of its kind, even one that adds nothing.
    [InlineData("n = 0; m:OnRequestLoadMoreDataList(function() n = n + 1 end); m:SetData({}); m:AppendMoreDataList({}); m:AppendMoreDataList({}); return n", "1")]
    [InlineData("n = 0; m:OnRequestRefreshDataList(function() n = n + 1 end); m:AppendMoreDataList({}); m:SetData({}); m:SetData({}); return n", "1")]
    [InlineData("n = 0; m:OnRequestRefreshDataList(function() n = n + 1 end); m:SetData(nil); return n, m.mIsWaittingRefreshData", "0 true")]
    public void The_data_manager_keeps_script_values_by_identity(string chunk, string expected)
    {
        Run("m = RavoUI.ItemDataMgr()");
        Assert.Equal(expected, Run(chunk));
    }

    [Theory]
    // A node's children are its values at 1..#t, as the runtime reports the length; holes come as nil.
    [InlineData("{ 'a', 'b', 'c' }", "3 b")]
    [InlineData("{ 'a', nil, 'c' }", "# nil")]
    [InlineData("'not a table'", "0 nil")]
    public void A_node_takes_its_children_from_its_tables_array_part(string node, string expected)
    {
        string r = Run($"local t = {node}; local n = RavoUI.TreeItemData(t); return n.ChildCount, n:GetChild(1), type(t) == 'table' and #t or 0");
        var parts = r.Split(' ');
        Assert.Equal(parts[2], parts[0]); // the runtime's own length
        string expect = expected.Replace("#", parts[2]);
        Assert.Equal(expect, parts[0] + " " + parts[1]);
    }

    [Fact]
    public void Translating_to_data_far_away_snaps_its_item_onto_the_pivot()
    {
        MakeList(ListItemArrangeType.TopToBottom, l =>
        {
            l.mItemSnapEnable = true;
            l.mViewPortSnapPivot = new Vector2(0.5f, 0.5f);
            l.mItemSnapPivot = new Vector2(0.5f, 0.5f);
        });
        Template.GetComponent<Engine.UI.UIRect>()!.SizeDelta = new Vector2(0, 30);
        List.BaseImp!.mDefaultViewPortSnapPivot = List.mViewPortSnapPivot; // as a scene file sets it before creation
        _lua.SetGlobal("list", List);
        Run("local d = {}; for i = 1, 60 do d[i] = 'd' .. i end; list:SetData(d)");
        Frames(1);
        Run("list:TranslateToItemIndex(40)");
        for (int i = 0; i < 600 && !(List.CurSnapNearestItemIndex == 40 && List.mCurSnapData.mSnapStatus == SnapStatus.NoTargetSet); i++) Frames(1);
        Assert.Equal(40, List.CurSnapNearestItemIndex);
        var (head, tail) = Inside(List.GetShownItemByItemIndex(40)!);
        Assert.Equal(75, (head + tail) / 2, 1);
        Assert.Null(List.mOnSnapItemFinished); // the travel's own finish hook removed itself
    }
}
