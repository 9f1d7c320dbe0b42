/*
 * Builds one small node tree, exposes the host types to a Lua state and checks what scripts can
 * read, write and call on it. The constructor publishes `root`, `ui` and `rect` as globals, and
 * both theories run their chunks against them. Failing chunks go straight to the Lua state, so the
 * exception can be caught, while `Eval` fetches single values. The state belongs to the test and
 * is disposed before the base fixture.
 */
using Ravo.Lua.Binding;
using Engine;
using Engine.UI;

namespace Ravo.Tests;

/// <summary>Host classes as a script author meets them: copies that refuse writes, checked arguments, tables, dates.</summary>
public class ScriptValueTests : HostTest
{
    readonly Ravo.Lua.LuaState _lua = new(new RavoLuaLoader());

    public ScriptValueTests()
    {
        _lua.Expose(ScriptTypes.All);
        var root = new Node("Root");
        root.AddComponent<UIRect>();
        var ui = root.AddComponent<UITable>();
        ui.binds.Add(new BindPair("btnOk", new Node("BtnOk", root)));
        ui.binds.Add(new BindPair("title", new Node("Title", root)));
        _lua.SetGlobal("root", root);
        _lua.SetGlobal("ui", ui);
        _lua.DoString("rect = root:GetComponent(Engine.UI.UIRect)");
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Prefixing `return` turns an expression into a chunk, and only its first result is kept.
    /// Statements must therefore be wrapped in a function that is called at once, as the longer
    /// cases below do.
    /// </summary>
    object? Eval(string expression) => _lua.DoString("return " + expression, "@screen.lua")[0];

    [Theory]
    [InlineData("rect.AnchoredPosition.X = 123", "screen.lua:1: AnchoredPosition is a Vector2 value: assign the whole value, e.g. obj.AnchoredPosition = Vector2(x, y)")]
    [InlineData("local rect = rect; rect.SizeDelta.Y = 5", "screen.lua:1: SizeDelta is a Vector2 value: assign the whole value, e.g. rect.SizeDelta = Vector2(x, y)")]
    [InlineData("ui.binds[0].Name = 'zz'", "screen.lua:1: the element read is a BindPair value, a copy: writing its Name changes nothing; copy it into a local and store it back, e.g. local v = list[i]; v.Name = ...; list[i] = v")]
    [InlineData("root:SetActive()", "screen.lua:1: bad argument #2 to 'SetActive' (value: boolean expected, got nil)")]
    [InlineData("ui:Find()", "screen.lua:1: bad argument #2 to 'Find' (key: string expected, got nil)")]
    public void Lost_writes_and_missing_arguments_are_errors(string chunk, string message)
    {
        // Joins each value the chunks try to change into one string. Comparing it before and after
        // shows that a refused write left no partial effect.
        const string state = "tostring(rect.AnchoredPosition) .. tostring(rect.SizeDelta) .. ui.binds[0].Name .. tostring(root.ActiveSelf)";
        var before = Eval(state);
        var e = Assert.Throws<Ravo.Lua.LuaException>(() => _lua.DoString(chunk, "@screen.lua"));
        Assert.Equal(message, e.Message);
        Assert.Equal(before, Eval(state));
    }

    /// <summary>
    /// Lua numbers arrive as doubles, hence 2.0 and 2024.0. The `pairs` case sorts its entries
    /// before joining them, because Lua promises no traversal order.
    /// </summary>
    [Theory]
    [InlineData("(function() local p = rect.AnchoredPosition; p.X = 123; rect.AnchoredPosition = p; return rect.AnchoredPosition.X end)()", 123.0)]
    [InlineData("(function() local b = ui.binds[0]; b.Name = 'ok'; ui.binds[0] = b; return ui:Find('ok').Name end)()", "BtnOk")]
    [InlineData("(function() local n = {} for k, v in pairs(ui.Lookup:ToTable()) do n[#n + 1] = k .. '=' .. v.Name end table.sort(n) return table.concat(n, ',') end)()", "btnOk=BtnOk,title=Title")]
    [InlineData("#ui.binds", 2.0)]
    [InlineData("TimeManager.FormattingGMT('Mon, 01 Jan 2024 12:00:00 GMT'):ToUniversalTime().Year", 2024.0)]
    [InlineData("System.DateTime(2024, 2, 29).Day", 29.0)]
    public void Copies_kept_in_locals_tables_and_dates_work(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }
}
