using Ravo.Testing;
using Engine;

namespace Ravo.Tests;

/// <summary>The engine events forwarded to the scripts every frame allocate nothing, in the start scene and in the idle game.</summary>
public class ForwardingAllocationTests : PackedReleaseTest
{
    public ForwardingAllocationTests() : base(releaseBuild: true) { }

    [Fact]
    public void A_steady_frame_forwards_update_fixed_and_late_update_without_allocating()
    {
        Assert.True(Scenes.Load("start"));
        for (int i = 0; i < 2000 && !RavoLuaManager.Instance.IsLuaInit(); i++)
        {
            Loop.Tick();
            Thread.Sleep(1);
        }
        Assert.True(RavoLuaManager.Instance.IsLuaInit(), "the scripts did not start");
        Frames(10);
        Assert.Equal(0, ForwardingBytes(100));

        Assert.True(Scenes.Load("idle"));
        Frames(10);
        Assert.NotNull(Node.FindActive("Canvas/Battle")); // the idle game runs, with the boot component still forwarding
        Assert.Equal(0, ForwardingBytes(100));
        Assert.Equal(0.02, (double)RavoLuaManager.Instance.m_luaState!.GetGlobal("Startup.received.lastFixed")!, 5);
    }

    // The forwards of the boot component and the beats of the binding layer's looper, as the loop calls them.
    static long ForwardingBytes(int frames)
    {
        var main = Main.instance!;
        var looper = RavoLuaManager.Instance.loop!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            TestWorld.CallFixedUpdate(main);
            TestWorld.CallFixedUpdate(looper);
            TestWorld.CallUpdate(main);
            TestWorld.CallUpdate(looper);
            TestWorld.CallLateUpdate(main);
            TestWorld.CallLateUpdate(looper);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
