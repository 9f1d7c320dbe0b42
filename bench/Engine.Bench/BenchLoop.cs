using Engine.Platform;

namespace Engine.Bench;

static class BenchLoop
{
    /// <summary>A game loop on a headless backend that draws nothing, at a fixed 60 frames a second.</summary>
    public static GameLoop Headless(int width, int height, out HeadlessBackend backend)
    {
        backend = new HeadlessBackend(width, height) { Rasterize = false };
        backend.Open(new WindowOptions("bench", width, height));
        return new GameLoop(backend, new GameLoopOptions { FixedFrameTime = 1.0 / 60 });
    }
}
