/*
 * Generates Lua stubs for a fixed list of fixture types and checks them in two ways: whole files
 * against the golden directory, and single lines that state what a script author should see.
 * LuaStubWriter.Generate returns the stubs in memory, as text keyed by relative file name, and
 * each test makes its own writer. Only a golden update writes to disk, through WriteTo.
 */
using Ravo.Lua.Stubs;
using Ravo.Lua.Tests.Fixtures;

namespace Ravo.Lua.Tests;

/// <summary>
/// Generated stubs against the committed files in Stubs/Golden. After a deliberate change to the generator,
/// run the tests once with RAVO_UPDATE_GOLDEN=1 and review the diff.
/// </summary>
public class StubTests
{
    /// <summary>
    /// Changing this list changes the golden files. The output also holds files for types not
    /// listed, such as ShapeArray and List_Object, which Holder's stub refers to.
    /// </summary>
    static readonly Type[] s_types = { typeof(Shape), typeof(Square), typeof(Square.Unit), typeof(Square.Corner), typeof(Shade), typeof(Point), typeof(Formatter), typeof(LuaEvent), typeof(ShapeExtend), typeof(Holder) };

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is omitted, so the
    /// directory lies in the source tree and not in the build output. Passing an argument would
    /// break that.
    /// </summary>
    static string GoldenDir([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Stubs", "Golden");

    [Fact]
    public void Stubs_match_the_committed_golden_files()
    {
        var files = new LuaStubWriter(s_types).Generate();
        string golden = GoldenDir();
        if (Environment.GetEnvironmentVariable("RAVO_UPDATE_GOLDEN") == "1")
        {
            // Deleting first keeps stubs that are no longer generated from lingering. The
            // comparison below still runs after an update and then checks WriteTo against
            // Generate.
            if (Directory.Exists(golden)) Directory.Delete(golden, true);
            new LuaStubWriter(s_types).WriteTo(golden);
        }
        // Separators become '/' so that names match the keys on Windows too. The keys are compared
        // in sequence without being sorted, so Generate has to yield them in ordinal order.
        var expected = Directory.GetFiles(golden, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(golden, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, files.Keys.ToArray());
        // The comparison is exact, line endings included, so a checkout that converts them makes
        // this fail.
        foreach (var (name, text) in files)
            Assert.Equal(File.ReadAllText(Path.Combine(golden, name)), text);
    }

    [Fact]
    public void Stubs_describe_what_the_binder_exposes()
    {
        var files = new LuaStubWriter(s_types).Generate();
        string shape = files["Ravo.Lua.Tests.Fixtures.Shape.lua"];
        // The closing newline is part of the check: it proves that no base class follows the name,
        // as one does for Square below.
        Assert.Contains("---@class Ravo.Lua.Tests.Fixtures.Shape\n", shape);
        Assert.Contains("---@field Renamed Ravo.Lua.LuaEvent event: Add, Remove, Clear with fun(obj: string)", shape);
        Assert.Contains("---@field Kind string static, constant", shape);
        // A colon marks an instance method; a static one is written with a dot, like M.Make in the
        // next test.
        Assert.Contains("function M:Rename(name) end", shape);
        Assert.Contains("---@overload fun(name: string): Ravo.Lua.Tests.Fixtures.Shape", shape);
        Assert.Contains("---@class Ravo.Lua.Tests.Fixtures.Square : Ravo.Lua.Tests.Fixtures.Shape", files["Ravo.Lua.Tests.Fixtures.Square.lua"]);
        Assert.Contains("---@field Unit Ravo.Lua.Tests.Fixtures.Square.Unit nested type", files["Ravo.Lua.Tests.Fixtures.Square.lua"]);
        string point = files["Ravo.Lua.Tests.Fixtures.Point.lua"];
        Assert.Contains("---@operator add(Ravo.Lua.Tests.Fixtures.Point): Ravo.Lua.Tests.Fixtures.Point\n", point);
        Assert.Contains("---@operator mul(number): Ravo.Lua.Tests.Fixtures.Point\n", point);
        Assert.Contains("---@field X number\n", point);
        Assert.Contains("Ravo.Lua.Tests.Fixtures = {}", files["_namespaces.lua"]);
        Assert.Contains("---@overload fun(x: number, y: number): Ravo.Lua.Tests.Fixtures.Point\n", point); // Point(x, y) calls New
    }

    [Fact]
    public void Stubs_type_what_lua_is_handed()
    {
        var files = new LuaStubWriter(s_types).Generate();
        string holder = files["Ravo.Lua.Tests.Fixtures.Holder.lua"];
        // A type argument comes back as the class passed.
        Assert.Contains("---@generic T : Ravo.Lua.Tests.Fixtures.Shape\n---@param T T type argument: a class table or typeof(...)\n---@return T\nfunction M.Make(T) end", holder);
        // Arrays and lists reach Lua as objects indexed from 0; a table is accepted for an array parameter.
        Assert.Contains("---@param shapes Ravo.Lua.Tests.Fixtures.ShapeArray|Ravo.Lua.Tests.Fixtures.Shape[]\n", holder);
        Assert.Contains("---@field Items System.Collections.Generic.List_Object read-only\n", holder);
        string array = files["Ravo.Lua.Tests.Fixtures.ShapeArray.lua"];
        Assert.Contains("---@field [integer] Ravo.Lua.Tests.Fixtures.Shape\n---@operator len: integer\n", array);
        Assert.Contains("---@field Length integer read-only\n", array);
        Assert.DoesNotContain("Ravo.Lua.Tests.Fixtures.ShapeArray = M", array); // no global of its own
        Assert.Contains("---@field [integer] any\n", files["System.Collections.Generic.List_Object.lua"]);
        Assert.Contains("function M:Add(item) end", files["System.Collections.Generic.List_Object.lua"]);
        // Scripts are handed lists but get no constructor for them, so the stub must not offer
        // one.
        Assert.DoesNotContain("function M.New(", files["System.Collections.Generic.List_Object.lua"]);
        Assert.Contains("function coroutine.start(f, ...) end", files["_bindery.lua"]);
    }
}
