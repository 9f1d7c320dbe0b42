using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using Ravo.Testing;

namespace Engine.Bench;

/// <summary>
/// 20 looping particle systems of about 500 live particles each, stepped and drawn by one camera (draw calls
/// counted, not rasterised). Aim: no allocation per frame; the time shows what 10,000 particles cost.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    GameLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestWorld.Reset();
        _loop = BenchLoop.Headless(1280, 720, out _);
        var cam = new Node("camera").AddComponent<Camera>();
        cam.Node.LocalPosition = new Vector3(0, 0, -10);
        cam.Orthographic = true;
        for (int i = 0; i < 20; i++)
        {
            var ps = new Node("fx" + i).AddComponent<ParticleSystem>();
            ps.Node.LocalPosition = new Vector3(i % 5 * 2 - 4, i / 5 * 2 - 3, 0);
            ps.StartLifetime = new MinMaxValue(0.8f, 1.2f);
            ps.Emission.rateOverTime = 500;
            ps.ColorOverLifetime.enabled = true;
            ps.ColorOverLifetime.color = Gradient.Between(Color.White, new Color(1, 0.2f, 0, 0));
            ps.Node.AddComponent<ParticleSystemRenderer>();
        }
        for (int i = 0; i < 90; i++) _loop.Tick(); // reach the steady state
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Dispose();

    [Benchmark]
    public void Frame() => _loop.Tick();
}
