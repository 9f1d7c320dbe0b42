using System.Reflection;
using System.Reflection.Emit;
using Engine;
using Ravo.Lua.Binding;
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

/// <summary>The registry of script-visible types, and what a script gets for a name its namespace does not hold.</summary>
public class ScriptTypesTests : LuaTest
{
    const string F = "Ravo.Lua.Tests.Fixtures";

    [Theory]
    [InlineData(F + ".Lamp", typeof(Lamp))]
    [InlineData(F + ".Lamp.Mode", typeof(Lamp.Mode))]   // nested, marked itself
    [InlineData(F + ".Lamp.Wiring", null)]              // nested, not marked
    [InlineData(F + ".Lamp+Mode", null)]
    [InlineData(F + ".DeskLamp", null)]                 // the mark is not inherited
    [InlineData(F + ".Square", null)]                   // public, never marked
    [InlineData("System.Numerics.Vector3", typeof(System.Numerics.Vector3))]
    [InlineData("System.Numerics.Matrix4x4", null)]
    [InlineData("", null)]
    public void Finds_exactly_the_marked_types_by_lua_name(string name, Type? expected)
    {
        Assert.Equal(expected, ScriptTypes.Find(name));
    }

    [Fact]
    public void All_lists_the_marked_types_in_name_order()
    {
        var all = ScriptTypes.All;
        Assert.Contains(typeof(Lamp), all);
        Assert.Contains(typeof(Lamp.Mode), all);
        Assert.DoesNotContain(typeof(DeskLamp), all);
        Assert.DoesNotContain(typeof(Lamp.Wiring), all);
        var names = all.Select(ScriptTypes.LuaNameOf).ToList();
        Assert.Equal(names.Order(StringComparer.Ordinal), names);
    }

    [Fact]
    public void A_type_in_an_assembly_loaded_after_a_miss_is_found()
    {
        string ns = "Late" + Guid.NewGuid().ToString("N");
        Assert.Null(ScriptTypes.Find(ns + ".Gadget"));

        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(ns), AssemblyBuilderAccess.Run);
        var tb = asm.DefineDynamicModule(ns).DefineType(ns + ".Gadget", TypeAttributes.Public | TypeAttributes.Class);
        tb.SetCustomAttribute(new CustomAttributeBuilder(typeof(ScriptVisibleAttribute).GetConstructor(Type.EmptyTypes)!, []));
        var gadget = tb.CreateType();

        Assert.Same(gadget, ScriptTypes.Find(ns + ".Gadget"));
        Assert.Contains(gadget, ScriptTypes.All);
    }

    [Theory]
    [InlineData("Buton", "Button")]
    [InlineData("button", "Button")]                    // case is ignored, so the right spelling comes first
    [InlineData("Imag", "Image")]
    [InlineData("Tezt", "Test,Text")]                   // all within two edits; ties by name
    [InlineData("Sldr", "Slider")]                      // two edits
    [InlineData("Xxxxxxxxxx", "Text,Button,Image")]     // nothing close: the three closest (9 edits, then 10)
    public void Nearest_names_are_within_two_edits_or_else_the_three_closest(string name, string expected)
    {
        string[] names = ["Button", "Image", "Text", "RawImage", "Slider", "Test"];
        Assert.Equal(expected, string.Join(",", ScriptTypes.Nearest(name, names)));
    }

    [Fact]
    public void A_missing_name_in_a_namespace_is_a_lua_error_naming_the_nearest()
    {
        Lua.Bind(typeof(Lamp));
        var e = Assert.Throws<LuaException>(() => Run("local x = 1\nlocal lamp = " + F + ".Lmap.New()"));
        Assert.Equal($"test.lua:2: {F}.Lmap is not a class or namespace; nearest: {F}.Lamp", e.Message);

        e = Assert.Throws<LuaException>(() => Run("return Ravo.Lua.Tset"));
        Assert.Equal("test.lua:1: Ravo.Lua.Tset is not a class or namespace; nearest: Ravo.Lua.Tests", e.Message);

        // Raised in Lua: a script can catch it and the state goes on.
        Assert.Equal(false, Run($"return (pcall(function() return {F}.Nope end))")[0]);
        Assert.Equal(true, Eval($"{F}.Lamp.Mode.Dim == 1"));
    }

    [Fact]
    public void Namespace_tables_stay_ordinary_tables_otherwise()
    {
        Lua.Bind(typeof(Lamp));
        Assert.Equal(new object?[] { null, null, 5.0 },
            Run($"local ns = {F}\nlocal a, b = rawget(ns, 'Missing'), ns[1]\nns.Extra = 5\nreturn a, b, ns.Extra"));
        Assert.Null(Lua.GetFunction(F + ".Missing"));   // the host's own lookups still read nil
        Assert.Null(Eval("UndefinedGlobal"));            // globals are not a namespace table
    }

    [Fact]
    public void A_marked_type_this_state_did_not_bind_says_so()
    {
        Lua.Bind(typeof(Square));
        var e = Assert.Throws<LuaException>(() => Run($"return {F}.Lamp"));
        Assert.Equal($"test.lua:1: {F}.Lamp is not bound in this Lua state", e.Message);
    }

    [Fact]
    public void Exposed_classes_bind_on_first_access_and_extension_classes_at_once()
    {
        Lua.Expose([typeof(Lamp), typeof(Shape), typeof(Square), typeof(ShapeExtend)]);
        Assert.DoesNotContain(typeof(Lamp), Lua.BoundTypes);
        Assert.DoesNotContain(typeof(Square), Lua.BoundTypes);
        Assert.Contains(typeof(ShapeExtend), Lua.BoundTypes);   // its methods must already be on every Shape

        Assert.Equal("square x-square", Eval($"{F}.Square(2):E_Label('x-')"));
        Assert.Contains(typeof(Square), Lua.BoundTypes);
        Assert.Equal(2.0, Eval($"{F}.Lamp.Mode.Bright:ToInt()"));
        Assert.Contains(typeof(Lamp), Lua.BoundTypes);
        Assert.Equal(true, Eval($"typeof({F}.Lamp) == typeof({F}.Lamp)"));

        // A name the namespace holds neither bound nor exposed is still the error, with the exposed names as the
        // nearest, each once (Shape here is bound by a value reaching Lua, Shade is still only exposed).
        Lua.Expose([typeof(Shade)]);
        Lua.SetGlobal("someShape", new Shape("s"));
        var e = Assert.Throws<LuaException>(() => Run($"return {F}.Shap"));
        Assert.Equal($"test.lua:1: {F}.Shap is not a class or namespace; nearest: {F}.Shape, {F}.Shade", e.Message);
    }
}
