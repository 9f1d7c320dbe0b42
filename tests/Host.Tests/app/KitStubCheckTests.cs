/*
 * Runs Lua source through a checker that knows the host's generated stubs and reports names they
 * do not declare. The stub model is built once, on first use, and shared by the tests that check
 * scripts. The gallery scripts and a snippet of valid forms must give no findings, while a snippet
 * of misspellings must give an exact list. The last test works the other way round: it gathers
 * global names from the prelude and the C# sources and looks each one up in a model made from the
 * prelude stub alone.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Ravo.Lua;
using Ravo.Lua.Binding;
using Ravo.Lua.Stubs;

namespace Ravo.Tests;

/// <summary>The host's stubs (what ravo-stubs --host writes) read by an editor over the game's scripts.</summary>
public class KitStubCheckTests
{
    /// <summary>
    /// Distinct keeps LuaEvent from being written twice should ScriptTypes.All already list it.
    /// </summary>
    static readonly Lazy<StubModel> s_model = new(() =>
        new StubModel(new LuaStubWriter(ScriptTypes.All.Append(typeof(LuaEvent)).Distinct()).Generate().Values));

    /// <summary>
    /// The compiler fills in the path of this source file, and three steps up from its folder (app,
    /// Host.Tests, tests) is the repository root. Moving the file to another depth breaks this, and
    /// the sources must still be where they were built.
    /// </summary>
    static string Repo([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    static IReadOnlyList<string> Check(string source) => new StubChecker(s_model.Value).Check(source, "probe.lua");

    [Fact]
    public void The_kit_gallery_scripts_use_only_what_the_stubs_declare()
    {
        // Findings of all the scripts are joined before the assert, and the ordinal sort keeps
        // their order the same on every platform.
        var findings = new List<string>();
        foreach (var path in Directory.GetFiles(Path.Combine(Repo(), "content", "Lua", "Game", "kit"), "*.lua").Order(StringComparer.Ordinal))
            findings.AddRange(new StubChecker(s_model.Value).Check(File.ReadAllText(path), Path.GetFileName(path)));
        Assert.Empty(findings);
    }

    [Fact]
    public void The_check_flags_what_an_editor_would()
    {
        var findings = Check("""
            local Text = Engine.UI.Text
            ---@param ui Ravo.UITable
            local function fill(ui)
              ui:Find("a"):GetComponent(Text).txet = "x"
              ui:Find("a"):GetComponent(Text):SetAllDirtyy()
              ui.binds[0].Nmae = "y"
              ui.Lookup["a"]:SetActiv(true)
              ui.Node:GetComponent(Engine.UI.ScrollView).OnValueChanged:AddListener(function(v) return v.Z end)
              UpdateBeat:Ad(function() end)
              coroutine.strat(function() end)
              Bindery.IsNul(ui)
              local b = Engine.UI.Buton
              undefinedThing()
            end
            return fill
            """);
        // The whole list is compared, in order, so an extra finding fails as well as a missing
        // one. Assignments are reported as "cannot set field", reads as "undefined field".
        Assert.Equal(new[]
        {
            "probe.lua:4: cannot set field 'txet' of Engine.UI.Text",
            "probe.lua:5: undefined field 'SetAllDirtyy' of Engine.UI.Text",
            "probe.lua:6: cannot set field 'Nmae' of Ravo.BindPair",
            "probe.lua:7: undefined field 'SetActiv' of Engine.Node",
            "probe.lua:8: undefined field 'Z' of System.Numerics.Vector2",
            "probe.lua:9: undefined field 'Ad' of Bindery.Event",
            "probe.lua:10: undefined field 'strat' of coroutine",
            "probe.lua:11: undefined field 'IsNul' of Bindery",
            "probe.lua:12: undefined field 'Buton' of Engine.UI",
            "probe.lua:13: undefined global 'undefinedThing'",
        }, findings);
    }

    [Fact]
    public void The_right_forms_pass_the_check()
    {
        // Guards against false alarms: several names assigned at once, a type called as a
        // constructor, operators on its values, the length and index of a search result, and a
        // string method called on a name.
        var findings = Check("""
            local Text, Vector2 = Engine.UI.Text, System.Numerics.Vector2
            ---@param ui Ravo.UITable
            local function fill(ui)
              local text = ui:Find("a"):GetComponent(Text)
              text.text = "x"
              local p = Vector2(1, 2) + Vector2.One
              local n = ui.binds.Count + #ui:Search("a") + ui:Search("a")[0].Name:len()
              ui.Lookup["a"].Parent:SetActive(p.X > n)
              UpdateBeat:Add(function(dt) end)
              coroutine.start(function() coroutine.wait(1) coroutine.step() end)
              return Bindery.IsNull(ui) and typeof(Text) and Bindery.Time.deltaTime
            end
            return fill
            """);
        Assert.Empty(findings);
    }

    /// <summary>Every global the prelude and the state's registered functions define is declared by the stubs.</summary>
    [Fact]
    public void The_prelude_stub_declares_every_global_of_the_prelude()
    {
        // Only the prelude stub goes in, so a global declared by another stub cannot hide one
        // missing here.
        var model = new StubModel([PreludeStub.Text]);
        string prelude = File.ReadAllText(Path.Combine(Repo(), "content", "Lua", "Bindery", "Lua", "bindery.lua"));
        var names = new SortedSet<string>(StringComparer.Ordinal);
        // The patterns are anchored to the start of a line, so indented code and local
        // declarations do not match. The third also takes several names at once: "a, b = " adds a
        // and b.
        foreach (Match m in Regex.Matches(prelude, @"^function ((?:Bindery|coroutine)\.\w+)", RegexOptions.Multiline)) names.Add(m.Groups[1].Value);
        foreach (Match m in Regex.Matches(prelude, @"^(Bindery\.\w+) =", RegexOptions.Multiline)) names.Add(m.Groups[1].Value);
        foreach (Match m in Regex.Matches(prelude, @"^(\w+(?:, \w+)*) = ", RegexOptions.Multiline))
            foreach (var g in m.Groups[1].Value.Split(", ")) names.Add(g);
        foreach (var cs in Directory.GetFiles(Path.Combine(Repo(), "src", "Lua"), "*.cs"))
            foreach (Match m in Regex.Matches(File.ReadAllText(cs), "RegisterFunction\\(\"([\\w.]+)\"")) names.Add(m.Groups[1].Value);
        // Proves that the patterns still find names; with an empty set the check below would pass
        // without testing anything.
        Assert.Contains("UpdateBeat", names);
        Assert.Contains("typeof", names);
        var missing = names.Where(n => !Resolves(model, n)).ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// Follows a dotted name one part at a time from the root class. For "Bindery.IsNull" it finds
    /// Bindery at the root, moves to the class that member points to, and looks up IsNull there; a
    /// part that is not found ends the walk with false.
    /// </summary>
    static bool Resolves(StubModel model, string dotted)
    {
        var at = model.Classes[StubModel.Root];
        foreach (var part in dotted.Split('.'))
        {
            var m = model.Member(at, part);
            if (m == null) return false;
            if (m is string s && model.ClassOf(s) is { } next) at = next;
            else if (m is string s2 && s2.StartsWith("ns:")) at = model.Classes[s2];
        }
        return true;
    }
}
