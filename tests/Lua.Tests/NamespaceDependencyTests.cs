using Ravo.Testing;

namespace Ravo.Lua.Tests;

/// <summary>
/// The Lua layer is layered: the native calls and the value interop sit under the class binder and know nothing of
/// it, the pb module stands beside the binder, and the stub generator is a leaf nothing else uses.
/// </summary>
public class NamespaceDependencyTests
{
    [Theory]
    [InlineData("Ravo.Lua.Native", "Ravo.Lua.Binding")]
    [InlineData("Ravo.Lua.Native", "Ravo.Lua.Interop")]
    [InlineData("Ravo.Lua.Native", "Ravo.Lua.Pb")]
    [InlineData("Ravo.Lua.Interop", "Ravo.Lua.Binding")]
    [InlineData("Ravo.Lua.Interop", "Ravo.Lua.Pb")]
    [InlineData("Ravo.Lua.Pb", "Ravo.Lua.Binding")]
    [InlineData("Ravo.Lua.Binding", "Ravo.Lua.Pb")]
    [InlineData("Ravo.Lua", "Ravo.Lua.Stubs")]
    [InlineData("Ravo.Lua.Native", "Ravo.Lua.Stubs")]
    [InlineData("Ravo.Lua.Interop", "Ravo.Lua.Stubs")]
    [InlineData("Ravo.Lua.Binding", "Ravo.Lua.Stubs")]
    [InlineData("Ravo.Lua.Pb", "Ravo.Lua.Stubs")]
    public void A_namespace_does_not_reach_into_another(string from, string forbidden)
    {
        // Exact namespaces: "Ravo.Lua" is the state and its helpers, not the namespaces below it.
        var found = TypeUses.Find(typeof(LuaState).Assembly,
            t => TypeUses.Outermost(t).Namespace == from, t => TypeUses.Outermost(t).Namespace == forbidden);
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void The_check_sees_the_binder_using_the_interop()
    {
        Assert.NotEmpty(TypeUses.Find(typeof(LuaState).Assembly,
            t => TypeUses.Outermost(t).Namespace == "Ravo.Lua.Binding", t => TypeUses.Outermost(t).Namespace == "Ravo.Lua.Interop"));
    }
}
