/*
 * Checks that Scenes.Load called inside an Update takes effect at the end of that frame: the
 * caller finishes its method, then its scene is destroyed and the new one becomes active.
 */
namespace Engine.Tests;

public class SceneDeferTests : EngineTest
{
    sealed class Loader : Behaviour
    {
        public bool Done;
        protected override void Update()
        {
            if (Done) return;
            Done = true;
            Scenes.Load("next");
            Node.Name = "still here"; // the caller finishes its frame before its scene goes
        }
    }

    [Fact]
    public void A_load_asked_during_a_frame_happens_at_its_end()
    {
        Scenes.Register("next", _ => new Node("fresh"));
        var loader = new Node("loader").AddComponent<Loader>();
        Frames(1);
        Assert.True(loader.IsDestroyed);
        // The name stays readable on a destroyed node, which proves that the line after Load ran.
        Assert.Equal("still here", loader.Node.Name);
        Assert.Equal("next", Scenes.Active.Name);
        Assert.NotNull(Node.FindActive("fresh"));
        Assert.Empty(Errors);
    }
}
