/*
 * Checks conversion between Lua tables and C# collections in both directions, plus dates and
 * callable tables used as delegates. Each test starts from the Panel that the constructor puts in
 * p, whose initial contents the expected values depend on. Rows that assign to p wrap the
 * statements in a function called on the spot, because Eval takes an expression.
 */
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

/// <summary>C# collections from Lua: tables become lists and dictionaries, collections become tables; dates; callable tables.</summary>
public class CollectionTests : LuaTest
{
    public CollectionTests()
    {
        Lua.Bind(new[] { typeof(Panel), typeof(Shape), typeof(DateTime) });
        Run("F = Ravo.Lua.Tests.Fixtures; p = F.Panel()");
    }

    /// <summary>
    /// Keys lists gem before gold although the table is written the other way round; Lua tables
    /// keep no key order, so the result must not depend on it.
    /// </summary>
    [Theory]
    [InlineData("F.Panel.Total({ 1, 2, 3 })", 6.0)]
    [InlineData("F.Panel.Total({})", 0.0)]
    [InlineData("F.Panel.Count({ 'a', 'b' })", 2.0)]
    [InlineData("F.Panel.Length({ 1, 'x', true })", 3.0)]
    [InlineData("F.Panel.Keys({ gold = 5, gem = 2 })", "gem=2,gold=5")]
    [InlineData("F.Panel.Size({ F.Shape(), F.Shape() })", 2.0)]
    [InlineData("F.Panel.Total(p.Numbers)", 60.0)] // a C# list still passes as itself
    [InlineData("(function() p.Numbers = { 4, 5 } return F.Panel.Total(p.Numbers) end)()", 9.0)]
    [InlineData("(function() p.Lookup = { a = 1 } return F.Panel.Keys(p.Lookup) end)()", "a=1")]
    public void Tables_convert_to_lists_dictionaries_and_arrays(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    /// <summary>
    /// Element positions are counted from 1, as in Lua, so the 'x' in { 1, 'x' } is element 2.
    /// </summary>
    [Theory]
    [InlineData("F.Panel.Total({ 1, 'x' })", "bad argument #1 to 'Total' (values: element 2: number expected, got string)")]
    [InlineData("F.Panel.Total({ 1.5 })", "bad argument #1 to 'Total' (values: element 1: integer expected, got 1.5)")]
    [InlineData("F.Panel.Keys({ gold = 'x' })", "bad argument #1 to 'Keys' (d: value of 'gold': number expected, got string)")]
    [InlineData("F.Panel.Keys({ [true] = 1 })", "bad argument #1 to 'Keys' (d: key: string expected, got boolean)")]
    [InlineData("p.Lookup = 5", "cannot set 'Lookup' (table expected, got number)")]
    public void A_bad_element_or_key_names_its_place(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Run(chunk));
        Assert.Equal("test.lua:1: " + message, e.Message);
    }

    /// <summary>
    /// ToTable numbers elements from 1, as ipairs needs: 1*10 + 2*20 + 3*30 = 140. Lookup has a
    /// single entry, so the order of pairs cannot alter the text.
    /// </summary>
    [Theory]
    [InlineData("(function() local s = 0 for i, v in ipairs(p.Numbers:ToTable()) do s = s + i * v end return s end)()", 140.0)]
    [InlineData("(function() local t = {} for k, v in pairs(p.Lookup:ToTable()) do t[#t + 1] = k .. v end return table.concat(t) end)()", "gold5")]
    [InlineData("#p.Numbers", 3.0)]
    [InlineData("#p.Lookup", 1.0)]
    [InlineData("#p.Corners:ToTable()", 2.0)]
    public void Collections_become_tables_to_iterate(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    /// <summary>
    /// The time is packed into one number: 7*10000 + 8*100 + 9 = 70809.
    /// </summary>
    [Theory]
    [InlineData("p.When.Year", 2024.0)]
    [InlineData("p.When.Hour * 10000 + p.When.Minute * 100 + p.When.Second", 70809.0)]
    [InlineData("p.When:ToString('yyyy-MM-dd HH:mm:ss')", "2024-05-06 07:08:09")]
    [InlineData("F.Panel.YearOf(System.DateTime(1999, 12, 31))", 1999.0)]
    [InlineData("System.DateTime(2000, 1, 2) < System.DateTime(2000, 1, 3)", true)]
    [InlineData("System.DateTime.Now.Year >= 2024", true)]
    [InlineData("(function() p.When = System.DateTime(2030, 1, 1) return p.When.Year end)()", 2030.0)]
    public void Dates_are_made_and_read_from_lua(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void A_callable_table_is_taken_as_a_delegate()
    {
        // Lua passes the table itself to __call before the argument, so k is found through self
        // and Apply(7) gives 14.
        Run("""
            doubler = setmetatable({ k = 2 }, { __call = function(self, x) return x * self.k end })
            p.Map = doubler
            """);
        Assert.Equal(14.0, Eval("p:Apply(7)"));
        Assert.Equal(9.0, Eval("(function() p.Map = function(x) return x + 2 end return p:Apply(7) end)()"));
        // A table without __call is refused at the assignment, before anything tries to invoke it.
        var e = Assert.Throws<LuaException>(() => Run("p.Map = {}"));
        Assert.Equal("test.lua:1: cannot set 'Map' (function expected, got table)", e.Message);
    }
}
