/*
 * Checks LuaStubWriter over one fixed list of types in two ways: the full output against files on
 * disk, and single annotation lines by search. Generate returns the texts keyed by relative path,
 * and WriteTo puts the same set on disk for the comparison to read.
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
    /// Adding or removing a type here changes the generated set, so the golden files must be
    /// updated with it.
    /// </summary>
    static readonly Type[] s_types = { typeof(Shape), typeof(Square), typeof(Square.Unit), typeof(Square.Corner), typeof(Shade), typeof(Point), typeof(Formatter), typeof(LuaEvent), typeof(ShapeExtend), typeof(Holder) };

    /// <summary>
    /// The compiler fills `here` with the path of this source file, so the golden files are read
    /// and rewritten in the source tree, not in the build output.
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
            // The old folder goes first; otherwise the stub of a type no longer listed would
            // remain and break the name comparison below.
            if (Directory.Exists(golden)) Directory.Delete(golden, true);
            new LuaStubWriter(s_types).WriteTo(golden);
        }
        var expected = Directory.GetFiles(golden, "*.lua", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(golden, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        // The comparison is by sequence, so the generator must also return its keys in ordinal
        // order with forward slashes.
        Assert.Equal(expected, files.Keys.ToArray());
        foreach (var (name, text) in files)
            Assert.Equal(File.ReadAllText(Path.Combine(golden, name)), text);
    }

    [Fact]
    public void Stubs_describe_what_the_binder_exposes()
    {
        var files = new LuaStubWriter(s_types).Generate();
        string shape = files["Ravo.Lua.Tests.Fixtures.Shape.lua"];
        // The closing line break matters: it proves that no base class follows the name, as one
        // does for Square.
        Assert.Contains("---@class Ravo.Lua.Tests.Fixtures.Shape\n", shape);
        Assert.Contains("---@field Renamed Ravo.Lua.LuaEvent event: Add, Remove, Clear with fun(obj: string)", shape);
        Assert.Contains("---@field Kind string static, constant", shape);
        Assert.Contains("function M:Rename(name) end", shape);
        Assert.Contains("---@overload fun(name: string): Ravo.Lua.Tests.Fixtures.Shape", shape);
        Assert.Contains("---@class Ravo.Lua.Tests.Fixtures.Square : Ravo.Lua.Tests.Fixtures.Shape", files["Ravo.Lua.Tests.Fixtures.Square.lua"]);
        Assert.Contains("---@field Unit Ravo.Lua.Tests.Fixtures.Square.Unit nested type", files["Ravo.Lua.Tests.Fixtures.Square.lua"]);
        string point = files["Ravo.Lua.Tests.Fixtures.Point.lua"];
        Assert.Contains("---@operator add(Ravo.Lua.Tests.Fixtures.Point): Ravo.Lua.Tests.Fixtures.Point\n", point);
        Assert.Contains("---@operator mul(number): Ravo.Lua.Tests.Fixtures.Point\n", point);
        Assert.Contains("---@field X number\n", point);
        Assert.Contains("Ravo.Lua.Tests.Fixtures = {}", files["_namespaces.lua"]);
    }
}
