/*
 * Pins the exact text of the errors that scripts get for bad call arguments and bad property
 * assignments, and checks that nearby valid calls still succeed. The constructor leaves the
 * fixture namespace in the Lua global F and a new Panel in p, which the rows use. Failing rows run
 * as statements through Run, passing ones as expressions through Eval. xUnit constructs the class
 * again for each row, so a value written to p in one row does not reach the next.
 */
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

/// <summary>Missing and ill-fitting arguments fail at the script's line, naming the member, the parameter and what came.</summary>
public class ArgumentErrorTests : LuaTest
{
    public ArgumentErrorTests()
    {
        Lua.Bind(new[] { typeof(Panel), typeof(Shape), typeof(Holder) });
        Run("F = Ravo.Lua.Tests.Fixtures; p = F.Panel()");
    }

    /// <summary>
    /// The argument number counts self: p:SetActive() passes p as #1, so its first declared
    /// parameter is #2, while F.Holder.Twice starts at #1. 2^40 is whole yet gets the integer
    /// message, so that message covers range as well as fractions.
    /// </summary>
    [Theory]
    [InlineData("p:SetActive()", "bad argument #2 to 'SetActive' (value: boolean expected, got nil)")]
    [InlineData("p:Find()", "bad argument #2 to 'Find' (name: string expected, got nil)")]
    [InlineData("p:Step(1.5)", "bad argument #2 to 'Step' (by: integer expected, got 1.5)")]
    [InlineData("p:Step(1, 2.25)", "bad argument #3 to 'Step' (times: integer expected, got 2.25)")]
    [InlineData("p:Step(2^40)", "bad argument #2 to 'Step' (by: integer expected, got 1099511627776)")]
    [InlineData("p:Step('x')", "bad argument #2 to 'Step' (by: number expected, got string)")]
    [InlineData("p.FontSize = 14.7", "cannot set 'FontSize' (integer expected, got 14.7)")]
    [InlineData("p.FontSize = 'big'", "cannot set 'FontSize' (number expected, got string)")]
    [InlineData("p.Active = nil", "cannot set 'Active' (boolean expected, got nil)")]
    [InlineData("F.Panel.Describe(F.Shape, 'x', 'y')", "bad argument #2 to 'Describe' (count: number expected, got string)")]
    [InlineData("F.Panel.Describe(F.Shape, 1, {})", "bad argument #3 to 'Describe' (label: string expected, got table)")]
    [InlineData("F.Holder.SumAll({ 1, 'x' })", "bad argument #1 to 'SumAll' (values: element 2: number expected, got string)")]
    [InlineData("F.Holder.Twice(F.Shape())", "bad argument #1 to 'Twice' (n: number expected, got Ravo.Lua.Tests.Fixtures.Shape)")]
    public void A_bad_or_missing_argument_names_member_parameter_and_value(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Run(chunk));
        // Chunks are one line long, hence the fixed "test.lua:1: " prefix.
        Assert.Equal("test.lua:1: " + message, e.Message);
    }

    [Theory]
    [InlineData("p:Step(3)", 3.0)]            // an optional parameter stays optional
    [InlineData("p:Step(3, 2)", 6.0)]
    [InlineData("p:Label(nil)", "none")]       // nil for a reference parameter stays allowed
    [InlineData("p:Find('x')", "found x")]
    [InlineData("(function() p.FontSize = 14 return p.FontSize end)()", 14.0)]
    [InlineData("(function() p.Alpha = 0.25 return p.Alpha end)()", 0.25)]
    [InlineData("F.Panel.Describe(F.Shape, 2, 'z')", "Shape:2:z")]
    public void Fitting_calls_still_work(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }
}
