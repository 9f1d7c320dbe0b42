/*
 * Checks UITable, which maps names to widget nodes through a list of pairs and a lookup built from
 * it. Most tests fill the list through the Table helper and compare names in list order. The last
 * one reads a table from a template file and checks that an instantiated copy refers to its own
 * nodes.
 */
using Engine;
using Engine.Serialization;

namespace Ravo.Tests;

/// <summary>The binding table: lookups by name, adding, sorting and searching, and reading it from a template file.</summary>
public class UITableTests : HostTest
{
    static UITable Table(params string[] names)
    {
        var root = new Node("root");
        var table = root.AddComponent<UITable>();
        // Goes straight into the list, bypassing the name check in Add, so a test can set up
        // repeated names and a table whose lookup has not been built.
        foreach (var n in names) table.binds.Add(new BindPair(n, new Node(n, root)));
        return table;
    }

    static string[] Names(IEnumerable<BindPair> pairs) => pairs.Select(p => p.Name).ToArray();

    [Fact]
    public void Find_and_add_go_by_name_and_a_taken_name_changes_nothing()
    {
        var t = Table("btnOk", "title");
        Assert.Same(t.binds[1].Widget, t.Find("title"));
        Assert.Null(t.Find("nope"));

        var extra = new Node("extra");
        Assert.True(t.Add("extra", extra));
        // The Find above has already used the lookup, so this shows that Add makes a new name
        // visible to later lookups.
        Assert.Same(extra, t.Find("extra"));
        Assert.Equal(["btnOk", "title", "extra"], Names(t.binds));

        // Taken in the map as last built, and taken in the list without a lookup since.
        Assert.False(t.Add("extra", new Node("other")));
        var fresh = Table("btnOk");
        Assert.False(fresh.Add("btnOk", new Node("again")));
        Assert.Single(fresh.binds);
        Assert.Equal(["btnOk", "title", "extra"], Names(t.binds));
        Assert.Same(extra, t.Find("extra"));
    }

    /// <summary>
    /// Even the unique name "b" can't be found, because the lookup covers the whole list and the
    /// second "a" breaks it. The second assertion shows that a failed attempt leaves no partial
    /// lookup behind for later use.
    /// </summary>
    [Fact]
    public void A_repeated_name_makes_the_lookup_fail()
    {
        var t = Table("a", "b", "a");
        Assert.Throws<ArgumentException>(() => t.Find("b"));
        Assert.Throws<ArgumentException>(() => t.Lookup);
    }

    [Fact]
    public void Sort_orders_by_name_and_search_keeps_list_order()
    {
        var t = Table("btnOk", "title", "btnCancel");
        // Both matches come back in list order, btnOk first; after Sort the same search gives
        // btnCancel first.
        Assert.Equal(["btnOk", "btnCancel"], Names(t.Search("btn")));
        Assert.Empty(t.Search("x"));
        t.Sort();
        Assert.Equal(["btnCancel", "btnOk", "title"], Names(t.binds));
        Assert.Equal(["btnCancel", "btnOk"], Names(t.Search("btn")));
    }

    [Fact]
    public void A_template_names_its_parts_once_and_its_copies_find_their_own()
    {
        var path = Path.Combine(Root, "Item.tpl");
        // Widget paths start at the node that holds the table, so "Panel/Icon" is a grandchild of
        // Item.
        File.WriteAllText(path, """
            { "name": "Item", "components": [
                { "type": "Ravo.UITable", "binds": [
                    { "Name": "icon", "Widget": { "node": "Panel/Icon" } },
                    { "Name": "label", "Widget": { "node": "Label" } } ] } ],
              "children": [ { "name": "Panel", "children": [ { "name": "Icon" } ] }, { "name": "Label" } ] }
            """);
        var template = TemplateFile.LoadFile(path);
        var copy = Node.Instantiate(template);
        var table = copy.GetComponent<UITable>()!;
        Assert.Equal(["icon", "label"], Names(table.binds));
        // Compared by reference with the copy's own children, so a widget still pointing into the
        // template would fail.
        Assert.Same(copy.GetChild(0).GetChild(0), table.Find("icon"));
        Assert.Same(copy.GetChild(1), table.Find("label"));
        Assert.Empty(Logged);
    }
}
