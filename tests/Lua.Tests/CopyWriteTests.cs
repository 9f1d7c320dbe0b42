/*
 * Checks what happens when a script changes a field of a struct that it read from a bound C#
 * object. The constructor binds the fixture types and leaves a new Panel in the Lua global p,
 * which most of the chunks then work on. One theory writes through a member or an element and
 * expects an error; the other changes a copy held in a local and, where the change should stick,
 * stores it back.
 */
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

/// <summary>A struct read out of a member or an element is a copy: writing its fields is an error, not a silent loss.</summary>
public class CopyWriteTests : LuaTest
{
    public CopyWriteTests()
    {
        Lua.Bind(new[] { typeof(Panel), typeof(Point), typeof(Entry), typeof(List<Entry>), typeof(Point[]) });
        Run("F = Ravo.Lua.Tests.Fixtures; p = F.Panel()");
    }

    [Theory]
    [InlineData("local rect = p; rect.Position.X = 123", "Position is a Point value: assign the whole value, e.g. rect.Position = Point(x, y)")]
    [InlineData("p.Origin.Y = 2", "Origin is a Point value: assign the whole value, e.g. obj.Origin = Point(x, y)")]
    [InlineData("F.Panel.Home.X = 1", "Home is a Point value: assign the whole value, e.g. Panel.Home = Point(x, y)")]
    [InlineData("p.Entries[0].Name = 'zz'",
        "the element read is a Entry value, a copy: writing its Name changes nothing; copy it into a local and store it back, e.g. local v = list[i]; v.Name = ...; list[i] = v")]
    [InlineData("p.Corners[1].X = 1",
        "the element read is a Point value, a copy: writing its X changes nothing; copy it into a local and store it back, e.g. local v = list[i]; v.X = ...; list[i] = v")]
    public void Writing_a_field_of_a_copy_fails_and_changes_nothing(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Run(chunk));
        Assert.Equal("test.lua:1: " + message, e.Message);
        // The error alone would not show that the write was dropped, so the five targets are read
        // back and must still hold their starting values.
        Assert.Equal(true, Eval("p.Position.X == 0 and p.Origin.Y == 0 and F.Panel.Home.X == 0 and p.Entries[0].Name == 'a' and p.Corners[1].X == 0"));
    }

    /// <summary>
    /// In the second case p.Position is not assigned back, so the sum is 5 + 6 + 0 = 11: the local
    /// does not alias the property.
    /// </summary>
    [Theory]
    [InlineData("local v = p.Position; v.X = 5; p.Position = v; return p.Position.X", 5.0)]
    [InlineData("local v = p.Position; v.X = 5; v.Y = 6; return v.X + v.Y + p.Position.X", 11.0)]
    [InlineData("local e = p.Entries[0]; e.Name = 'zz'; p.Entries[0] = e; return p.Entries[0].Name", "zz")]
    [InlineData("local c = p.Corners[0]; c.Y = 2; p.Corners[0] = c; return p.Corners[0].Y", 2.0)]
    [InlineData("local q = F.Point(1, 2); q.X = 3; return q.X", 3.0)]
    [InlineData("p.Position = F.Point(4, 5); return p.Position.X + p.Position.Y", 9.0)]
    public void A_copy_kept_in_a_local_is_the_script_s_own_value(string chunk, object expected)
    {
        Assert.Equal(expected, Run(chunk)[0]);
    }
}
