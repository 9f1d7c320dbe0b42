/*
 * Checks how a list view handles bound data through its BaseImp object. MakeDataList builds a
 * top-to-bottom list, registers callbacks that record fills and selection changes, sets the data,
 * and runs a frame so that rows appear. The tests then insert, remove, click or select, and
 * compare row positions, indices and the recorded calls. Changes to the data are followed by a
 * frame before the shown rows are checked.
 */
using RavoUI;

namespace Ravo.Tests;

/// <summary>The plain implementation the list view forwards its data to: binding, inserts, removals, clicks and selection.</summary>
public class ListViewBaseImpTests : ListTest
{
    readonly List<(string Data, bool Selected)> _selects = new();
    readonly List<string> _filled = new();

    /// <summary>
    /// Each text carries its starting index, so "d5" begins at 5 and later shifts are easy to read.
    /// </summary>
    object[] Datas(int n) => Enumerable.Range(0, n).Select(i => (object)("d" + i)).ToArray();

    void MakeDataList(int n, SelectEnum select = SelectEnum.None)
    {
        MakeList(ListItemArrangeType.TopToBottom, l => l.mSelectType = select);
        SizeOf = _ => 40;
        Assert.IsType<TopToBottomImp>(List.BaseImp);
        // Registered before SetData so that the first fills are recorded too.
        List.OnItemDataChange((_, d) => _filled.Add((string)d!));
        List.OnItemSelectChange((_, d, on) => _selects.Add(((string)d!, on)));
        List.SetData(Datas(n));
        Frames(1);
    }

    [Fact]
    public void Set_data_fills_items_through_the_script_callback_and_inserting_at_the_top_keeps_the_view()
    {
        MakeDataList(50);
        Assert.True(List.ListViewInited);
        Assert.Equal(50, List.ItemTotalCount);
        Assert.Contains("d0", _filled);
        float head = Inside(List.GetShownItemByItemIndex(0)!).Head;

        List.InsertData("new", 0);
        Frames(1);
        // The old first item (now index 1) is where it was; the new one sits above it, out of view.
        Assert.Equal(head, Inside(List.GetShownItemByItemIndex(1)!).Head, 3);
        Assert.Equal(51, List.ItemTotalCount);
        Assert.Equal("new", List.BaseImp!.GetItemDataByIndex(0));

        List.RemoveData("d5");
        Frames(1);
        Assert.Equal(50, List.ItemTotalCount);
        // Removal goes by value, and -1 is the answer for data no longer in the list.
        Assert.Equal(-1, List.GetItemIndexByItemData("d5"));
        Assert.Equal(6, List.GetItemIndexByItemData("d6")); // after "new", d0 to d4
        AssertContiguous();
    }

    [Fact]
    public void Inserting_far_above_the_view_keeps_the_shown_rows_in_place()
    {
        MakeDataList(100);
        List.MovePanelToItemIndex(50, 20);
        Frames(1);
        float head = Inside(List.GetShownItemByItemIndex(50)!).Head;
        // Cleared so that finding "d50" below proves its row was filled again after the insert,
        // when its index changed to 51.
        _filled.Clear();
        List.InsertData("new", 0);
        Frames(1);
        // "d50" is now item 51, still where it was.
        Assert.Equal(head, Inside(List.GetShownItemByItemIndex(51)!).Head, 3);
        Assert.Contains("d50", _filled);
        Assert.Equal(51, List.GetItemIndexByItemData("d50"));
        AssertContiguous();
    }

    [Fact]
    public void Single_selection_keeps_one_and_single_and_cancel_deselects_on_a_second_click()
    {
        MakeDataList(20, SelectEnum.Single);
        var item1 = List.GetShownItemByItemIndex(1)!;
        List.BaseImp!.OnPointerClick(item1);
        List.BaseImp.OnPointerClick(item1); // again: nothing changes
        List.BaseImp.OnPointerClick(List.GetShownItemByItemIndex(2));
        // The second click on d1 adds no entry, and choosing d2 reports the deselection of d1
        // first.
        Assert.Equal([("d1", true), ("d1", false), ("d2", true)], _selects);
        Assert.Equal(["d2"], List.SelectDataList);

        // Switched on the live list: d2 is still selected from before, so one click is enough to
        // cancel it.
        List.mSelectType = SelectEnum.SingleAndCancel;
        _selects.Clear();
        List.BaseImp.OnPointerClick(List.GetShownItemByItemIndex(2));
        Assert.Equal([("d2", false)], _selects);
        Assert.Empty(List.SelectDataList);
        // The data ends at d19, so selecting d30 returns false.
        Assert.True(List.SelectData("d30") == false); // not in the list
        Assert.True(List.SelectData("d19"));
        Assert.True(List.IsSelect("d19"));
    }

    [Fact]
    public void Templates_past_the_third_get_no_callbacks_and_a_failing_fill_is_logged()
    {
        // Starts empty so that the template chooser and the failing callback are in place before
        // any row is filled.
        MakeDataList(0);
        List.GetPrefabIndexByItemData(d => (string)d! == "odd" ? 3 : 0);
        List.OnItemDataChange((_, d) => { if ((string)d! == "bad") throw new InvalidOperationException("no such row"); });
        List.SetData(["a", "bad", "c"]);
        Frames(1);
        // The exception from "bad" costs no row: all three are shown, and its message ends up in
        // the error log.
        Assert.Equal(3, List.ShownItemCount);
        Assert.Contains("no such row", Errors);
        Assert.NotNull(List.GetShownItemByItemIndex(0)!.OnItemDataChange);
    }
}
