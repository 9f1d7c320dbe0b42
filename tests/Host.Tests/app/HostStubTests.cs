/*
 * Generates the Lua stubs for the script types and checks them as plain text. One test compares
 * the stubbable types with the files produced, a theory looks for exact pieces of text in named
 * files, and the last checks that component stubs offer no constructor. They all find a stub by
 * its file name: the type's full name, with a dot in place of the plus sign of a nested type,
 * followed by .lua.
 */
using Ravo.Lua.Binding;
using Ravo.Lua.Stubs;

namespace Ravo.Tests;

/// <summary>The Lua stubs of what the host binds (ravo-stubs --host): a file per bound class, describing what scripts call.</summary>
public class HostStubTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each case; the stubs are
    /// generated once and the tests just read them.
    /// </summary>
    static readonly SortedDictionary<string, string> s_files = new LuaStubWriter(ScriptTypes.All).Generate();

    [Fact]
    public void Every_bound_class_has_its_stub()
    {
        // Types the writer does not regard as stubbable are left out first, since no file is
        // expected for them. The names left in the list are the stubs that were not generated, so
        // a failure shows which they are.
        var missing = ScriptTypes.All.Where(LuaStubWriter.IsStubbable)
            .Select(t => t.FullName!.Replace('+', '.') + ".lua").Where(f => !s_files.ContainsKey(f)).ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("RavoUI.RepeatClick.lua", "---@field OnClickDown RavoUI.ClickDownCallback")]
    [InlineData("RavoUI.RepeatClick.lua", "function M:StopPropagation() end")]
    [InlineData("Ravo.UITable.lua", "function M:Search(key) end")]
    [InlineData("Engine.UI.Button.lua", "function M:E_SetState(state) end")]            // an extension, on the type it extends
    [InlineData("Engine.Node.lua", "---@generic T\n---@param T T type argument: a class table or typeof(...)\n---@param includeSelf boolean\n---@return T\nfunction M:E_FindInParent(T, includeSelf) end")]
    [InlineData("Engine.Node.lua", "---@generic T : Engine.Component\n---@param type T\n---@return T\nfunction M:GetComponent(type) end")]
    [InlineData("Engine.Node.lua", "---@generic T : Engine.Component\n---@param type T\n---@param includeInactive? boolean\n---@return T\nfunction M:GetComponentInChildren(type, includeInactive) end")]
    [InlineData("Ravo.UITable.lua", "---@field Lookup System.Collections.Generic.Dictionary_String_Node read-only")]
    [InlineData("Ravo.UITable.lua", "---@field binds System.Collections.Generic.List_BindPair\n")]
    [InlineData("System.Collections.Generic.Dictionary_String_Node.lua", "---@field [string] Engine.Node\n")]
    [InlineData("System.Collections.Generic.List_BindPair.lua", "---@field [integer] Ravo.BindPair\n")]
    [InlineData("Engine.UI.ScrollView.lua", "---@field OnValueChanged Engine.Events.UIEvent_Vector2 read-only")]
    [InlineData("Engine.Events.UIEvent_Vector2.lua", "---@param listener fun(obj: System.Numerics.Vector2)\nfunction M:AddListener(listener) end")]
    [InlineData("RavoUnits.EventUnits.lua", "function M.ExecutePropagationEvent(T, eventData, current) end")]
    [InlineData("RavoUI.ListView.lua", "function M:MovePanelToItemIndex(itemIndex, offset) end")]
    [InlineData("RavoUI.ListView.lua", "function M:InitListView(itemTotalCount, onGetItemByIndex, initParam) end")]
    [InlineData("RavoUI.ListView.lua", "---@field mItemSnapEnable boolean")]
    [InlineData("RavoUI.ListViewInitParam.lua", "function M.CopyDefaultInitParam() end")]
    // Out parameters are results; a void method returns only them.
    [InlineData("RavoUI.ListView.lua", "---@param pos number\n---@return integer\n---@return number\nfunction M:GetPlusItemIndexAndPosAtGivenPos(pos) end")]
    [InlineData("RavoUI.ItemPosMgr.lua", "---@param pos number\n---@return integer\n---@return number\nfunction M:GetItemIndexAndPosAtGivenPos(pos) end")]
    [InlineData("Ravo.UITable.lua", "function M:OnDestroy() end")]
    [InlineData("RavoUI.GridImp.lua", "---@field RowCount integer")]
    [InlineData("RavoUI.PullToLoadMoreImp.lua", "---@field mLoadingTipStatus RavoUI.LoadingTipStatus")]
    [InlineData("RavoUI.ClickAndLoadMoreImp.lua", "function M:OnRequestLoadMoreDataList(onLoadMoreFinished) end")]
    [InlineData("RavoUI.TreeItemDataMgr.lua", "---@param childData any\n---@return integer\n---@return integer\nfunction M:GetViewIndexByItemData(childData) end")]
    [InlineData("RavoUI.TreeImp.lua", "---@param treeIndex integer\n---@param childData any\n---@return boolean\nfunction M:SelectChildData(treeIndex, childData) end")]
    [InlineData("RavoUI.TreeImp.lua", "function M:ConvertToViewIndex(itemIndex, childIndex) end")]
    [InlineData("RavoUI.EventMask.lua", "---@field interactable boolean")]
    [InlineData("RavoUI.RotateScript.lua", "---@field speed number")]
    [InlineData("UIArrayDrag.lua", "function M:InitArrayDrag(cloneFunc, startFunc, endFunc, onClick, endTsfFunc) end")]
    [InlineData("RavoDrag.DragTarget.lua", "---@field endDragType RavoDrag.EndDragType")]
    [InlineData("DragController.lua", "---@field leftDrag Engine.Events.UIEvent")]
    public void Stubs_describe_the_widget_kit(string file, string line)
    {
        // The comparison is case-sensitive. A file that was not generated fails the case with a
        // KeyNotFoundException, not with a failed assertion.
        Assert.Contains(line, s_files[file]);
    }

    [Fact]
    public void No_component_advertises_a_constructor()
    {
        var offering = ScriptTypes.All.Where(t => typeof(Engine.Component).IsAssignableFrom(t) && LuaStubWriter.IsStubbable(t))
            .Select(t => t.FullName!.Replace('+', '.') + ".lua")
            .Where(f => s_files[f].Contains("function M.New(") || ClassHeader(s_files[f]).Contains("---@overload")).ToList();
        Assert.Empty(offering);
        // Node is constructed from scripts and shows both forms. This proves that the searched
        // texts do occur in stubs, so the empty list above cannot come from a change in how the
        // writer spells them.
        Assert.Contains("function M.New(", s_files["Engine.Node.lua"]);
        Assert.Contains("---@overload", ClassHeader(s_files["Engine.Node.lua"]));
    }

    // The class's own lines: a ---@overload there makes the class table callable.
    static string ClassHeader(string file) => file[file.IndexOf("---@class", StringComparison.Ordinal)..file.IndexOf("local M = {}", StringComparison.Ordinal)];
}
