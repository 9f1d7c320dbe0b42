using Ravo.Testing;

namespace Engine.Tests;

/// <summary>
/// The engine's layers reference downwards only: rendering knows nothing of the UI toolkit (canvases reach it as
/// draw sources), assets and the platform know nothing of rendering. Checked over signatures and method bodies.
/// </summary>
public class NamespaceDependencyTests
{
    [Theory]
    [InlineData("Engine.Rendering", "Engine.UI")]
    [InlineData("Engine.Assets", "Engine.Rendering")]
    [InlineData("Engine.Platform", "Engine.Rendering")]
    [InlineData("Engine.Platform", "Engine.UI")]
    public void A_namespace_does_not_reach_into_another(string from, string forbidden)
    {
        var found = TypeUses.Find(typeof(Node).Assembly, t => TypeUses.In(t, from), t => TypeUses.In(t, forbidden));
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    [Fact]
    public void The_check_sees_uses_inside_method_bodies()
    {
        // The UI's canvas system hands its list to rendering in a method body: that is a use of rendering.
        var canvasSystem = typeof(Node).Assembly.GetType("Engine.UI.CanvasSystem")!;
        Assert.Contains(TypeUses.Of(canvasSystem), t => t.Name == "RenderSystem");
    }
}
