/*
 * Runs the binder against types that were not written for these tests: the engine assembly's
 * public types, System.Numerics and the generic collections. Types are bound, or objects set as
 * globals, from C#; a Lua chunk then uses them, and Eval brings results back for comparison. The
 * tests that make nodes call TestWorld.Reset at their end, besides the call in the constructor
 * before each test.
 */
using System.Numerics;
using Engine;
using Ravo.Testing;

namespace Ravo.Lua.Tests;

/// <summary>The binder on real APIs: the whole engine, framework collections and math types.</summary>
public class EngineBindingTests : LuaTest
{
    public EngineBindingTests()
    {
        TestWorld.Reset();
    }

    [Fact]
    public void Every_public_engine_type_binds()
    {
        foreach (var t in typeof(Node).Assembly.GetExportedTypes())
        {
            // GetExportedTypes also returns open generics such as a List<> without its element
            // type; they have no concrete form to bind and are passed over.
            if (t.IsGenericTypeDefinition) continue;
            if (t.IsByRefLike) Assert.Throws<ArgumentException>(() => Lua.Bind(t)); // spans cannot live in Lua
            else Lua.Bind(t);
        }
        // A bound class shows up in Lua as a table reached through its namespace, nested
        // namespaces included.
        Assert.Equal("table", Eval("type(Engine.Node)"));
        Assert.Equal("table", Eval("type(Engine.Platform.HeadlessBackend)"));
        Assert.Equal(true, Eval("Engine.LogLevel.Error:ToInt() == 2"));
    }

    [Fact]
    public void Nodes_components_and_math_types_work_from_lua()
    {
        Lua.Bind(typeof(Node));
        Lua.Bind(typeof(Vector3));
        Lua.Bind(typeof(LuaLooper));
        Run("""
            V = System.Numerics.Vector3
            root = Engine.Node('root')
            child = Engine.Node('child', root)
            child.LocalPosition = V(1, 2, 3) + V(1, 1, 1)
            looper = child:AddComponent(typeof(Ravo.Lua.LuaLooper))
            """);
        // The sum is made in Lua, (1, 2, 3) + (1, 1, 1) = (2, 3, 4), then stored and read through
        // the property. Equality with a Vector3 shows that the value returns to C# as that struct.
        Assert.Equal(new Vector3(2, 3, 4), Eval("child.LocalPosition"));
        Assert.Equal(3.0, Eval("child.LocalPosition.Y"));
        // Parent and GetChild hand the same C# objects to Lua again, and these must compare equal
        // to the ones the script already holds.
        Assert.Equal(true, Eval("child.Parent == root and root:GetChild(0) == child and root.ChildCount == 1"));
        Assert.Equal(true, Eval("looper.Node == child and looper.Enabled"));
        Assert.Equal("child (LuaLooper)", Eval("tostring(looper)"));
        TestWorld.Reset();
    }

    [Fact]
    public void A_component_class_offers_no_constructor_only_AddComponent()
    {
        Lua.Bind(typeof(Node));
        Lua.Bind(typeof(LuaLooper));
        // The chunk gets its own name here, so the expected position reads make.lua:1 instead of
        // test.lua:1.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("local l = Ravo.Lua.LuaLooper.New()", "@make.lua"));
        Assert.Contains("make.lua:1: Ravo.Lua.LuaLooper has no New: a component is made on its node, node:AddComponent(Ravo.Lua.LuaLooper)", e.Message);
        Assert.Throws<LuaException>(() => Run("local l = Ravo.Lua.LuaLooper()"));
        Assert.Equal(true, Eval("Engine.Node('n'):AddComponent(typeof(Ravo.Lua.LuaLooper)).Node.Name == 'n'"));
        TestWorld.Reset();
    }

    [Fact]
    public void Framework_collections_are_usable_with_csharp_indexing()
    {
        Lua.SetGlobal("list", new List<int> { 5 });
        Lua.SetGlobal("map", new Dictionary<string, int> { ["a"] = 1 });
        // Indexing starts at 0 as in C#, so list[0] = 6 replaces the 5 and the added 7 stays at
        // index 1. Dot and bracket access reach the same dictionary entries: c becomes 1 + 2 = 3.
        Run("""
            list:Add(7)
            list[0] = 6
            map.b = 2
            map['c'] = map.a + map.b
            """);
        Assert.Equal(2.0, Eval("list.Count"));
        Assert.Equal(6.0, Eval("list[0] + 0"));
        // The out value follows the bool as a second result. For a missing key it is the default
        // of int, 0, and not nil.
        Assert.Equal(new object?[] { true, 2.0 }, Run("return map:TryGetValue('b')"));
        Assert.Equal(new object?[] { false, 0.0 }, Run("return map:TryGetValue('z')"));
        Assert.Equal(3.0, Eval("map.c"));
        Assert.Equal(true, Eval("list:Contains(7)"));
    }
}
