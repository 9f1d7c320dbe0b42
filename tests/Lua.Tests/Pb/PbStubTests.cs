/*
 * Compares the generated stub text with the live module: Lua lists the functions of each table, a
 * regular expression lists the declarations, and the two sorted lists must be equal.
 */
using System.Text.RegularExpressions;
using Ravo.Lua.Stubs;

namespace Ravo.Lua.Tests.Pb;

/// <summary>The pb stubs name exactly the functions the opened module has, in each of its tables.</summary>
public class PbStubTests : LuaTest
{
    [Fact]
    public void Stubs_declare_every_function_of_pb_and_its_submodules_and_nothing_else()
    {
        Lua.OpenModule("pb");
        var files = PbStub.Generate();
        string stub = files["pb.lua"];
        foreach (var (module, local) in new[] { ("pb", "pb"), ("pb.slice", "slice"), ("pb.buffer", "buffer"), ("pb.conv", "conv"), ("pb.io", "io") })
        {
            // A lone brace opens an interpolation in this literal, so the empty Lua table is
            // itself interpolated as a string.
            var actual = ((string)Run($"""
                local m, names = require '{module}', {"{}"}
                for k, v in pairs(m) do if type(v) == 'function' then names[#names + 1] = k end end
                table.sort(names)
                return table.concat(names, ' ')
                """)[0]!).Split(' ');
            // Accepts both the dot and the colon form of a declaration. Ordinal order matches
            // table.sort on these names, and a name declared twice fails as an extra element.
            var declared = Regex.Matches(stub, "^function " + local + "[.:]([a-z_0-9]+)\\(", RegexOptions.Multiline)
                .Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(actual, declared);
            // Cutting the first three characters turns pb.slice into the path pb/slice.lua.
            if (module != "pb") Assert.Contains("---@type " + module + "\n", files["pb/" + module[3..] + ".lua"]);
        }
        Assert.Contains("---@field slice pb.slice\n", stub);
        Assert.Contains("---@param buffer? pb.Buffer\n---@return string|pb.Buffer\nfunction pb.encode(type, data, buffer) end\n", stub);
        Assert.Contains("function slice:unpack(fmt, ...) end\n", stub);
        Assert.Contains("---| '\"v\"' # varint", stub);
    }
}
