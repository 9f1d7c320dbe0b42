/*
 * Runs short Lua chunks against bound C# types and checks what crosses in each direction: calls,
 * members, identity, enums, structs, events, text and bytes. The constructor binds the fixture
 * types and stores their namespace in the global F; tests that need engine types bind those
 * themselves. State is usually prepared with Run or SetGlobal and read back with Eval or from the
 * C# object. Static fixture state outlives a test's Lua globals, so Shape.Created is zeroed before
 * it is counted and Shape.Counted is cleared after use. Tests that create nodes reset the engine
 * world at both ends.
 */
using Ravo.Lua.Tests.Fixtures;
using Engine;
using Ravo.Testing;

namespace Ravo.Lua.Tests;

public class BindingTests : LuaTest
{
    public BindingTests()
    {
        Lua.Bind(new[] { typeof(Shape), typeof(Square), typeof(Overloads), typeof(Point), typeof(Bag), typeof(Shade) });
        Run("F = Ravo.Lua.Tests.Fixtures");
    }

    /// <summary>
    /// Overloads are chosen by value as well as by Lua type: Real(2) takes the int overload and
    /// Real(2.5) the double one. A nil in the middle of the arguments selects the default, so
    /// Optional(1, nil, 'z') gives 1,10,z. Arrays keep C# indexing, so Numbers()[1] is the second
    /// element. Numeric results are expected as doubles.
    /// </summary>
    [Theory]
    [InlineData("F.Overloads.Pick(1)", "int")]
    [InlineData("F.Overloads.Pick('x')", "string")]
    [InlineData("F.Overloads.Pick(true)", "bool")]
    [InlineData("F.Overloads.Pick(F.Shape())", "shape")]
    [InlineData("F.Overloads.Pick(F.Square(2))", "square")]
    [InlineData("F.Overloads.Pick(1, 2)", "int,int")]
    [InlineData("F.Overloads.Pick(1.5, 'y')", "double,string")]
    [InlineData("F.Overloads.Pick(function() end)", "action")]
    [InlineData("F.Overloads.Pick({})", "table")]
    [InlineData("F.Overloads.Real(2)", "int")]
    [InlineData("F.Overloads.Real(2.5)", "double")]
    [InlineData("F.Overloads.Optional(1)", "1,10,c")]
    [InlineData("F.Overloads.Optional(1, 2)", "1,2,c")]
    [InlineData("F.Overloads.Optional(1, nil, 'z')", "1,10,z")]
    [InlineData("F.Overloads.Sum()", 0.0)]
    [InlineData("F.Overloads.Sum(1, 2, 3)", 6.0)]
    [InlineData("F.Overloads.Join('-', 1, 'a', true)", "1-a-True")]
    [InlineData("F.Overloads.Maybe(nil)", null)]
    [InlineData("F.Overloads.Maybe(4)", 8.0)]
    [InlineData("F.Overloads.Convert(255, -3, 2^40, 0.5, 7, 65)", "255,-3,1099511627776,0.5,7,65")]
    [InlineData("F.Overloads.TotalOf({1, 2, 3, 4})", 10.0)]
    [InlineData("F.Overloads.Numbers()[1]", 20.0)]
    [InlineData("#F.Overloads.Numbers()", 3.0)]
    public void Calls_resolve_overloads_and_convert_arguments(string expression, object? expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // The script passes nothing for the out parameter; its value follows the return value. On
        // failure it still comes back, as 0, so the number of results does not change.
        var r = Run("return F.Overloads.TryParse('42')");
        Assert.Equal(new object?[] { true, 42.0 }, r);
        Assert.Equal(new object?[] { false, 0.0 }, Run("return F.Overloads.TryParse('x')"));
        Assert.Equal(new object?[] { 2.0, 1.0 }, Run("return F.Overloads.Swap(1, 2)"));
    }

    /// <summary>
    /// When no overload fits, the message lists the Lua types passed; with a single candidate, as
    /// for TotalOf, it can name the parameter. Describe called with '.' instead of ':' arrives
    /// without self. Reading an unknown member is an error too, where a plain Lua table would give
    /// nil.
    /// </summary>
    [Theory]
    [InlineData("F.Overloads.Pick(nil, nil, nil)", "test.lua:1: no overload of 'Pick' takes (nil, nil, nil)")]
    [InlineData("F.Overloads.Real('a')", "test.lua:1: no overload of 'Real' takes (string)")]
    [InlineData("F.Overloads.TotalOf(5)", "test.lua:1: bad argument #1 to 'TotalOf' (values: table expected, got number)")]
    [InlineData("F.Shape().Describe()", "test.lua:1: bad argument #1 to 'Describe' (Ravo.Lua.Tests.Fixtures.Shape expected as self, got no value; call it with ':')")]
    [InlineData("local s = F.Shape(); s.Nope = 1", "test.lua:1: cannot set 'Nope': Ravo.Lua.Tests.Fixtures.Shape has no field or property of that name")]
    [InlineData("local s = F.Shape(); return s.Nope", "test.lua:1: 'Nope' is not a member of Ravo.Lua.Tests.Fixtures.Shape")]
    [InlineData("return F.Shape.Nope", "test.lua:1: 'Nope' is not a static member of Ravo.Lua.Tests.Fixtures.Shape")]
    [InlineData("local s = F.Shape(); s.Fixed = 1", "test.lua:1: cannot set 'Fixed': it is read-only in Ravo.Lua.Tests.Fixtures.Shape")]
    [InlineData("local s = F.Shape(); s.Sides = 'x'", "test.lua:1: cannot set 'Sides' (number expected, got string)")]
    public void Misuse_is_a_lua_error_at_the_calling_line(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Run(chunk));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Properties_fields_constants_and_statics_read_and_write()
    {
        Run("""
            s = F.Shape('box')
            s.Sides = 4
            s.Name = s.Name .. '!'
            """);
        Assert.Equal("box!:4", Eval("s:Describe()"));
        Assert.Equal(7.0, Eval("s.Fixed"));
        Assert.Equal("shape", Eval("F.Shape.Kind"));
        // The counter is static and other tests create shapes in the same process, so it must
        // start from zero here.
        Shape.Created = 0;
        // Calling the class and calling New both construct, which makes the expected count 2.
        Run("F.Shape(); F.Shape.New('x')");
        Assert.Equal(2.0, Eval("F.Shape.Created"));
        Run("F.Shape.Created = 40");
        Assert.Equal(40, Shape.Created);
        Assert.Equal("cm", Eval("F.Square.Unit.Symbol"));
    }

    [Fact]
    public void Derived_objects_answer_base_members_and_their_overrides()
    {
        Run("q = F.Square(3)");
        Assert.Equal(9.0, Eval("q:Area()"));
        // Sides is not set on q, hence the 0 after the colon.
        Assert.Equal("square:0", Eval("q:Describe()"));
        Run("q.Side = 4");
        Assert.Equal(16.0, Eval("q:Area()"));
    }

    [Fact]
    public void The_same_object_is_the_same_lua_value()
    {
        var shape = new Shape("one");
        Lua.SetGlobal("a", shape);
        Lua.SetGlobal("b", shape);
        // rawequal and table lookup ignore __eq, so wrappers that merely compared equal would fail
        // here and at t[b]; both globals must hold one Lua value.
        Assert.Equal(true, Eval("a == b and a:Self() == a and rawequal(a, b)"));
        Assert.Equal(false, Eval("a:Other() == a:Other()"));
        Run("t = { [a] = 'found' }");
        Assert.Equal("found", Eval("t[b]"));
        Assert.Same(shape, Eval("a"));
    }

    [Fact]
    public void Identity_survives_collection_of_the_lua_side()
    {
        var shape = new Shape("kept");
        // Later counts are compared with this baseline, since the state may already hold other
        // objects.
        int before = Lua.LiveObjectCount;
        Lua.SetGlobal("a", shape);
        Run("a = nil");
        // Assigning nil only drops the reference; the count falls once the collector has run. The
        // C# local still holds the shape, so only the Lua side goes away.
        Lua.FullGC();
        Assert.Equal(before, Lua.LiveObjectCount);
        Lua.SetGlobal("a", shape);
        Lua.SetGlobal("b", shape);
        // Two globals for one object add one entry, not two, even after the earlier wrapper was
        // collected.
        Assert.Equal(before + 1, Lua.LiveObjectCount);
        Assert.Equal(true, Eval("a == b"));
        Run("a, b = nil, nil");
        Lua.FullGC();
        Assert.Equal(before, Lua.LiveObjectCount);
    }

    [Fact]
    public void Enums_are_interned_values_with_conversions_both_ways()
    {
        Assert.Equal(true, Eval("F.Shade.Green == F.Shade.IntToEnum(2)"));
        Assert.Equal(4.0, Eval("F.Shade.Blue:ToInt()"));
        Assert.Equal("Blue", Eval("tostring(F.Shade.Blue)"));
        Assert.Equal(Shade.Blue, Eval("F.Overloads.Next(F.Shade.Green)"));
        // A plain number is accepted for an enum parameter: 4 is Blue, as ToInt shows above, and
        // the value after Blue wraps round to Red.
        Assert.Equal(Shade.Red, Eval("F.Overloads.Next(4)"));
        Run("s = F.Shape(); s.Shade = F.Shade.Blue");
        Assert.Equal(true, Eval("s.Shade == F.Shade.Blue"));
        // Corner is absent from the constructor's Bind list and is reached through Square.
        Assert.Equal(true, Eval("F.Square.Corner.TopRight:ToInt() == 1"));
    }

    [Fact]
    public void Structs_are_copied_and_mutated_in_place_through_their_own_methods()
    {
        // Setting X turns p from (3, 4) into (6, 4), and Scale(0.5) then gives (3, 2). Both must
        // change the value p holds; if either worked on a temporary copy, the first assertion
        // would fail. The last line puts the number on the left of the operator.
        Run("""
            p = F.Point(3, 4)
            q = p
            p.X = 6
            p:Scale(0.5)
            r = F.Point(1, 1) + F.Point(2, 3)
            d = 2 * F.Point(1, 2)
            """);
        Assert.Equal(new Point(3, 2), Eval("p"));
        Assert.Equal(5.0, Eval("F.Point(3, 4).Length"));
        Assert.Equal("(3, 4)", Eval("tostring(r)"));
        // Separately built structs compare by value, unlike the objects returned by a:Other().
        Assert.Equal(true, Eval("d == F.Point(2, 4)"));
        Assert.Equal(true, Eval("-F.Point(1, -2) == F.Point(-1, 2)"));
        Assert.Equal(new Point(0, 0), Eval("F.Point()"));
    }

    [Fact]
    public void Indexers_take_numbers_and_strings()
    {
        Run("""
            bag = F.Bag()
            bag[1] = 'B'
            bag.gold = 5
            """);
        Assert.Equal("B", Eval("bag[1]"));
        Assert.Equal(5.0, Eval("bag.gold"));
        // A key that was not stored gives the indexer's -1, not nil. Count gives 3 below, so it is
        // not looked up as a missing key.
        Assert.Equal(-1.0, Eval("bag.silver"));
        Assert.Equal(3.0, Eval("bag.Count"));
    }

    [Fact]
    public void Events_take_lua_listeners_and_remove_and_clear_them()
    {
        var shape = new Shape();
        int csharpCalls = 0;
        shape.Renamed += _ => csharpCalls++;
        Lua.SetGlobal("s", shape);
        Run("""
            seen = {}
            function onRename(n) seen[#seen + 1] = n end
            s.Renamed:Add(onRename)
            s.Renamed:Add(function(n) seen[#seen + 1] = 'second:' .. n end)
            """);
        shape.Rename("x");
        Assert.Equal(true, Eval("s.Renamed:Remove(onRename)"));
        // The listener is already gone, so a second removal reports false and leaves the other
        // listener alone.
        Assert.Equal(false, Eval("s.Renamed:Remove(onRename)"));
        shape.Rename("y");
        // Clear drops the Lua listeners only: the C# handler still hears "z", which makes its
        // calls 3, while Count reads 0.
        Run("s.Renamed:Clear()");
        shape.Rename("z");
        Assert.Equal(new object?[] { "x", "second:x", "second:y" }, ((LuaTable)Eval("seen")!).ToArray());
        Assert.Equal(3, csharpCalls);
        Assert.Equal(0.0, Eval("s.Renamed.Count"));

        Run("total = 0; F.Shape.Counted:Add(function(n) total = total + n end)");
        Shape.Count(5);
        Shape.Count(6);
        Assert.Equal(11.0, Eval("total"));
        // The event is static, so clearing it also keeps this test's listener from being called by
        // later tests.
        Run("F.Shape.Counted:Clear()");
        Shape.Count(100);
        Assert.Equal(11.0, Eval("total"));
    }

    [Fact]
    public void Engine_events_take_lua_listeners()
    {
        MainThread.Claim();
        Lua.Bind(typeof(Log));
        Run("lines = {}; Engine.Log.MessageReceived:Add(function(text, stack, level) lines[#lines + 1] = text .. '/' .. tostring(level) end)");
        Log.Warning("careful");
        Run("Engine.Log.MessageReceived:Clear()");
        Log.Warning("unheard");
        Assert.Equal(new object?[] { "careful/Warning" }, ((LuaTable)Eval("lines")!).ToArray());
    }

    [Fact]
    public void Strings_are_utf8_both_ways_and_keep_zero_bytes()
    {
        Assert.Equal("héllo 世界", Eval("F.Overloads.Echo('héllo 世界')"));
        // Length is in bytes: é takes 2 and each of the two Chinese characters 3, so 5 + 2 + 6 =
        // 13.
        Assert.Equal(13.0, Eval("F.Overloads.Utf8Length('héllo 世界')"));
        // The doubled backslash leaves the escape for Lua to decode, so the zero byte is made
        // there; the SetGlobal below sends one from C#.
        Assert.Equal("a\0b", Eval("F.Overloads.Echo('a\\0b')"));
        Assert.Equal(3.0, Eval("#F.Overloads.Echo('a\\0b')"));
        Lua.SetGlobal("s", "x\0y€");
        Assert.Equal(6.0, Eval("#s"));
    }

    [Fact]
    public void Byte_buffers_reach_lua_as_strings_and_come_back_as_bytes()
    {
        Assert.Equal("string", Eval("type(F.Overloads.Bytes(3))"));
        Assert.Equal(true, Eval("F.Overloads.Bytes(3) == '\\0\\1\\2'"));
        Assert.Equal(256.0, Eval("#F.Overloads.Bytes(256)"));
        // Lua escapes are decimal, so \255 is FF, and the letter A is 41.
        Assert.Equal("00FF41", Eval("F.Overloads.Hex('\\0\\255A')"));
        Assert.Equal(2.0, Eval("F.Overloads.Length('\\0\\0')"));
        var fn = Lua.GetFunction("F.Overloads.Echo")!;
        Run("function len(s) return #s end");
        Assert.Equal(4, Lua.GetFunction("len")!.Invoke<LuaByteBuffer, int>(new LuaByteBuffer(new byte[] { 0, 1, 0, 1 })));
        fn.Dispose();
    }

    [Fact]
    public void Destroyed_engine_objects_read_as_dead_and_fail_cleanly()
    {
        TestWorld.Reset();
        Lua.Bind(typeof(Node));
        var node = new Node("doomed");
        Lua.SetGlobal("n", node);
        Assert.Equal("doomed", Eval("n.Name"));
        EngineObject.DestroyImmediate(node);
        // IsDestroyed stays readable on a dead object, whereas Name and SetActive throw.
        Assert.Equal(true, Eval("n.IsDestroyed"));
        Assert.Equal(true, Eval("Bindery.IsNull(n)"));
        var e = Assert.Throws<LuaException>(() => Run("return n.Name"));
        Assert.Equal("test.lua:1: the Engine.Node 'doomed' has been destroyed but is still used from Lua", e.Message);
        e = Assert.Throws<LuaException>(() => Run("n:SetActive(false)"));
        Assert.Contains("has been destroyed", e.Message);
        // A destroyed object handed over now becomes a real nil, while the older n is still a
        // value; that is why scripts need Bindery.IsNull for references they already hold.
        Lua.SetGlobal("again", node);
        Assert.Equal(true, Eval("again == nil"));
        TestWorld.Reset();
    }

    [Fact]
    public void Generic_methods_are_reached_through_typeof_or_an_explicit_binding()
    {
        TestWorld.Reset();
        Lua.Bind(typeof(Node));
        Lua.Bind(typeof(Ravo.Lua.LuaLooper));
        // Lua cannot write type arguments, so the closed AddComponent<LuaLooper> is bound under
        // its own name. Type.EmptyTypes picks the overload without parameters.
        Lua.BindMethod(typeof(Node), "AddLooper", typeof(Node).GetMethod(nameof(Node.AddComponent), Type.EmptyTypes)!.MakeGenericMethod(typeof(LuaLooper)));
        Run("""
            n = Engine.Node('host')
            a = n:AddComponent(typeof(Ravo.Lua.LuaLooper))
            b = n:AddLooper()
            """);
        // Both routes add a component of the same type, and GetComponent returns the first one
        // added.
        Assert.Equal(true, Eval("a ~= b and n:GetComponent(typeof(Ravo.Lua.LuaLooper)) == a"));
        Assert.Equal(2, ((Node)Eval("n")!).Components.Count);
        TestWorld.Reset();
    }
}
