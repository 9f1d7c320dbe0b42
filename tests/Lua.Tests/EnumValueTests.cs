/*
 * Checks how a bound C# enum value behaves in a script: it joins and prints as its name, but
 * encodes to JSON as its number. The constructor opens the JSON modules, binds the fixture types
 * and sets the globals F and cjson that the chunks use. Further tests cover a failed encoding,
 * which must leave the caller's table as it was, and table keys, where equal values must find the
 * same slot.
 */
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

/// <summary>Enumeration values in the ways scripts use them: printed, joined, counted, encoded, used as keys.</summary>
public class EnumValueTests : LuaTest
{
    public EnumValueTests()
    {
        // Both modules are opened before a script asks for them: Run requires cjson below, and one
        // case requires cjson.safe.
        Lua.OpenModule("cjson");
        Lua.OpenModule("cjson.safe");
        Lua.Bind(new[] { typeof(Shade), typeof(Overloads) });
        Run("F = Ravo.Lua.Tests.Fixtures; cjson = require('cjson')");
    }

    /// <summary>
    /// Red, Green and Blue count as 1, 2 and 4 here. As a key, Red is encoded as the number 1, so a
    /// table holding just that key becomes the array ["r"] and not an object.
    /// </summary>
    [Theory]
    [InlineData("tostring(F.Shade.Green)", "Green")]
    [InlineData("'shade ' .. F.Shade.Green", "shade Green")]
    [InlineData("F.Shade.Blue .. '!'", "Blue!")]
    [InlineData("F.Shade.Red .. F.Shade.Blue", "RedBlue")]
    [InlineData("1 .. F.Shade.Red", "1Red")]
    [InlineData("string.format('%d', F.Shade.Blue:ToInt())", "4")]
    [InlineData("F.Shade.Blue:ToInt() + 1", 5.0)]
    [InlineData("cjson.encode({ k = F.Shade.Green })", "{\"k\":2}")]
    [InlineData("cjson.encode({ F.Shade.Red, { F.Shade.Blue } })", "[1,[4]]")]
    [InlineData("cjson.encode({ [F.Shade.Red] = 'r' })", "[\"r\"]")]
    [InlineData("cjson.encode(F.Shade.Blue)", "4")]
    [InlineData("require('cjson.safe').encode({ k = F.Shade.Red })", "{\"k\":1}")]
    [InlineData("cjson.encode({ a = 1 })", "{\"a\":1}")]
    public void Enum_values_print_join_count_and_encode(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void Encoding_still_refuses_what_it_cannot_write_and_leaves_the_table_alone()
    {
        var e = Assert.Throws<LuaException>(() => Run("t = { k = F.Shade.Green, f = print } cjson.encode(t)"));
        Assert.Contains("Cannot serialise function", e.Message);
        // Encoding must not leave the number 2 in the caller's table in place of the enum value;
        // the type check tells the two apart.
        Assert.Equal(true, Eval("t.k == F.Shade.Green and type(t.k) == 'cdata'"));
        Assert.Equal("{\"k\":2}", Eval("cjson.encode(t.k == t.k and { k = t.k })"));
    }

    [Fact]
    public void A_table_keyed_by_an_enum_value_finds_it_however_the_value_was_made()
    {
        // LuaJIT looks up cdata keys by object identity, not by content. The lookups below can
        // therefore succeed only if a literal, a method result and IntToEnum yield the same object
        // for Green.
        Run("""
            t = { [F.Shade.Green] = 'g' }
            t[F.Overloads.Next(F.Shade.Red)] = 'g2'
            """);
        Assert.Equal("g2", Eval("t[F.Shade.Green]"));
        Assert.Equal("g2", Eval("t[F.Shade.IntToEnum(2)]"));
        // One entry means that the second assignment replaced 'g' and did not add a key beside it.
        Assert.Equal(1.0, Eval("(function() local n = 0 for _ in pairs(t) do n = n + 1 end return n end)()"));
    }
}
