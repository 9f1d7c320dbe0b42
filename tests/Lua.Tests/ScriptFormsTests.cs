using Ravo.Testing;
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

/// <summary>Extension methods, generic methods and the identity of Lua values held by C#, as scripts meet them.</summary>
public class ScriptFormsTests : LuaTest
{
    public ScriptFormsTests()
    {
        // Square is bound before the extension class and Badge after it: both must see the extensions.
        Lua.Bind(new[] { typeof(Shape), typeof(Square), typeof(Shade), typeof(ShapeExtend), typeof(Badge), typeof(Holder), typeof(Bag), typeof(ITagged), typeof(Point) });
        Run("F = Ravo.Lua.Tests.Fixtures; q = F.Square(3); s = F.Shape('s'); b = F.Badge(); h = F.Holder()");
    }

    [Theory]
    [InlineData("s:E_Label('x:')", "x:s")]                          // on the extended type
    [InlineData("b:E_Label('x:')", "x:badge")]                      // on a derived type bound later
    [InlineData("q:E_Label('x:')", "square x:square")]              // the nearer type's extension wins
    [InlineData("F.ShapeExtend.E_Label(q, 'x:')", "square x:square")] // still a static function of its class
    [InlineData("b:E_Tag()", "#gold")]                              // through an interface
    [InlineData("q:Area()", 9.0)]                                   // the type's own method
    [InlineData("q:Area(2)", 18.0)]                                 // an extension overload in the same group
    [InlineData("F.Shade.Blue:E_Bits()", 4.0)]                      // on an enumeration
    [InlineData("F.Point(1, 2):E_Near(F.Point(1.000001, 2))", true)] // on a struct
    [InlineData("F.Point(1, 2):E_Near(F.Point(1.0001, 2))", false)]
    public void Extension_methods_are_methods_of_the_types_they_extend(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void Extension_methods_reach_types_bound_before_and_after_their_class()
    {
        using var lua = new LuaState(Loader);
        lua.Start();
        lua.Bind(typeof(Square));
        lua.Bind(typeof(ShapeExtend));
        lua.DoString("q = Ravo.Lua.Tests.Fixtures.Square(2)");
        Assert.Equal("square -square", lua.DoString("return q:E_Label('-')")[0]);
        lua.SetGlobal("b", new Badge()); // bound on first use, after the extensions
        Assert.Equal("#gold", lua.DoString("return b:E_Tag()")[0]);
        Assert.Throws<LuaException>(() => lua.DoString("return Ravo.Lua.Tests.Fixtures.Square(1).E_Tag")); // Square is not ITagged
    }

    [Fact]
    public void An_extension_called_with_a_dot_fails_like_a_method()
    {
        var e = Assert.Throws<LuaException>(() => Run("local r = s.E_Label('x')"));
        Assert.Equal("test.lua:1: bad argument #1 to 'E_Label' (Ravo.Lua.Tests.Fixtures.Shape expected as self, got string; call it with ':')", e.Message);
    }

    [Theory]
    [InlineData("F.Holder.NameOf(F.Square)", "Square")]                      // class table
    [InlineData("F.Holder.NameOf(typeof(F.Square))", "Square")]              // System.Type
    [InlineData("F.Holder.NameOf(F.ITagged)", "ITagged")]                    // an interface's class table
    [InlineData("F.Holder.Make(F.Shape).Name", "shape")]
    [InlineData("F.Holder.Pair(F.Square, F.Shade, F.Shade.Blue)", "Square,Shade:Blue")] // two type arguments
    [InlineData("q:E_FindSelf(F.Square, true) == q", true)]                  // generic extension: after the receiver
    [InlineData("q:E_FindSelf(F.Badge, true) == nil", true)]
    [InlineData("F.ShapeExtend.E_FindSelf(q, F.Square, true) == q", true)]   // same order as a static call
    [InlineData("(function() h:Keep(q); h:Keep('x') return h:GetUserData(F.Shape, 0) == q and h:GetUserData(F.Shape, 1) == nil end)()", true)]
    public void Generic_methods_take_their_type_arguments_first(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
        Assert.Equal(expected, Eval(expression)); // the second call comes from the cache of closed methods
    }

    [Theory]
    [InlineData("F.Holder.NameOf(1)", "test.lua:1: bad argument #1 to 'NameOf' (the type argument of 'NameOf' expected (a class table or typeof(...)), got number)")]
    [InlineData("F.Holder.NameOf({})", "test.lua:1: bad argument #1 to 'NameOf' (the type argument of 'NameOf' expected (a class table or typeof(...)), got table)")]
    [InlineData("F.Holder.Make(F.Bag)", "test.lua:1: Ravo.Lua.Tests.Fixtures.Bag does not fit the type parameters of 'Make' (T: Ravo.Lua.Tests.Fixtures.Shape)")]
    public void A_wrong_type_argument_is_a_lua_error(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Run(chunk));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Engine_generic_methods_keep_their_type_overloads()
    {
        TestWorld.Reset();
        Lua.Bind(typeof(Engine.Node));
        Lua.Bind(typeof(LuaLooper));
        Run("n = Engine.Node('n'); a = n:AddComponent(Ravo.Lua.LuaLooper)");
        Assert.Equal(true, Eval("n:GetComponent(Ravo.Lua.LuaLooper) == a and n:GetComponent(typeof(Ravo.Lua.LuaLooper)) == a"));
        Assert.Equal(new object?[] { true, Eval("a") }, Run("return n:TryGetComponent(Ravo.Lua.LuaLooper)"));
        TestWorld.Reset();
    }

    [Fact]
    public void A_table_handed_to_csharp_twice_gives_equal_references()
    {
        Run("t = {}; u = {}; f = function() end; h:Keep(t); h:Keep(t); h:Keep(u); h:Keep(f); h:Keep(f)");
        var items = ((Holder)Eval("h")!).Items;
        Assert.NotSame(items[0], items[1]);
        Assert.Equal(items[0], items[1]);
        Assert.Equal(items[0]!.GetHashCode(), items[1]!.GetHashCode());
        Assert.NotEqual(items[0], items[2]);
        Assert.Equal(items[3], items[4]);
        Assert.Single(new HashSet<object?> { items[0], items[1] });
        Assert.Equal(2, new HashSet<object?>(items.Take(3)).Count);
        Assert.Equal(0, items.IndexOf(items[1])); // lists find the first reference to the same table
        Assert.Equal(true, Eval("h:At(0) == t and h:At(1) == t and rawequal(h:At(1), t) and h:At(2) == u and h:At(3) == f"));

        // A reference keeps its hash code after disposal, so a set that holds it still finds it.
        var set = new HashSet<object?> { items[0] };
        ((LuaTable)items[0]!).Dispose();
        Assert.Contains(items[0], set);
        Assert.NotEqual(items[0], items[1]);
    }

    [Fact]
    public void The_same_lua_function_bridged_twice_is_the_same_callback()
    {
        Run("f = function() end; g = function() end; h:Listen(f); h:Listen(f); h:Listen(g)");
        var callbacks = ((Holder)Eval("h")!).Callbacks;
        Assert.Equal(callbacks[0], callbacks[1]);
        Assert.NotEqual(callbacks[0], callbacks[2]);
        Assert.Equal(true, Eval("h:Unlisten(f) and h:Unlisten(f) and not h:Unlisten(f)"));
        Assert.Single(callbacks);
    }

    [Theory]
    [InlineData("F.Shade.Blue == 4 and 4 == F.Shade.Blue and F.Shade.Blue ~= 2")]           // equal to their numbers
    [InlineData("F.Shade.Red < F.Shade.Blue and F.Shade.Green <= 2 and 3 < F.Shade.Blue")]   // ordered like them
    [InlineData("s.Shade == 2 and s.Shade == F.Shade.Green")]                                 // read from a property
    [InlineData("F.Shade.IntToEnum(4) == F.Shade.Blue and rawequal(F.Shade.IntToEnum(4), F.Shade.Blue)")] // one value each
    [InlineData("F.Shade.Blue ~= F.Square.Corner.TopRight and F.Square.Corner.TopRight == 1")] // a value of another type is another value
    [InlineData("({ [F.Shade.Blue] = true })[F.Shade.IntToEnum(4)]")]                         // usable as table keys
    [InlineData("tostring(F.Shade.Blue) == 'Blue' and F.Shade.Blue:ToInt() == 4 and F.Shade.Blue:ToString() == 'Blue'")]
    [InlineData("F.Holder.Twice(F.Shade.Blue) == 8")]                                         // taken where a number is
    [InlineData("(function() s.Shade = 4 return s.Shade == F.Shade.Blue end)()")]             // and a number where it is
    public void Enumeration_values_compare_equal_to_their_numbers(string expression)
    {
        Assert.Equal(true, Eval(expression));
    }

    [Fact]
    public void Enumeration_values_reach_csharp_as_themselves()
    {
        Assert.Equal(Shade.Blue, Eval("F.Shade.Blue"));
        Assert.Equal((Shade)5, Eval("F.Shade.IntToEnum(5)"));
        Assert.Equal("5", Eval("tostring(F.Shade.IntToEnum(5))")); // no name of its own: as .NET writes it
        var e = Assert.Throws<LuaException>(() => Run("local x = F.Shade.Blue.Nope"));
        Assert.Equal("test.lua:1: 'Nope' is not a member of Ravo.Lua.Tests.Fixtures.Shade", e.Message);
        e = Assert.Throws<LuaException>(() => Run("local x = F.Shade.Blue < 'x'"));
        Assert.Contains("attempt to compare an enumeration with a string", e.Message);
    }
}
