/*
 * Steps particle systems a known number of frames and checks counts, ages, velocities and playback
 * state, with pixels and draw calls for the rendered cases. System builds a quiet system that
 * emits nothing by itself, and each test turns on the features it measures. Expected numbers come
 * from frame counts: 20 frames make one second, so a rate of 40 gives two particles a frame.
 */
using System.Numerics;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Particle systems under deterministic time: 0.05 s per frame, stepped after LateUpdate.</summary>
public class ParticleTests : RenderTest
{
    /// <summary>
    /// Rate 0 and speed 0 mean that particles come only from what a test adds and have no velocity
    /// of their own. The 10 s lifetime outlasts the tests that keep it, so their counts change by
    /// emission or clearing alone. The fixed seed makes random shapes and speeds repeatable.
    /// </summary>
    static ParticleSystem System(string name = "fx", Node? parent = null, bool playOnAwake = false)
    {
        var ps = new Node(name, parent).AddComponent<ParticleSystem>();
        ps.PlayOnAwake = playOnAwake;
        ps.Emission.rateOverTime = 0;
        ps.StartLifetime = 10;
        ps.StartSpeed = 0;
        ps.RandomSeed = 3;
        return ps;
    }

    [Fact]
    public void Bursts_fire_at_their_times_and_rate_emission_adds_per_second()
    {
        var ps = System(playOnAwake: true);
        ps.Looping = false;
        ps.Duration = 1;
        ps.Emission.bursts = [new ParticleBurst(0, 10), new ParticleBurst(0.42f, 5)];
        Frames(8);                                   // t = 0.40
        Assert.Equal(10, ps.ParticleCount);
        Frames(1);                                   // t = 0.45
        Assert.Equal(15, ps.ParticleCount);

        ps.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.IsStopped);
        ps.Emission.bursts = [];
        ps.Emission.rateOverTime = 40;               // two per frame
        ps.Play();
        Frames(10);
        // Ten frames at two each make 20; the range accepts one fewer, as summed fractions may
        // fall just short of a whole particle.
        Assert.InRange(ps.ParticleCount, 19, 20);
        Frames(12);                                  // past the one-second cycle: no more emission
        Assert.False(ps.IsEmitting);
        // 22 frames are 1.1 s, but emission ends with the 1 s duration, so 40 a second gives 40 at
        // most, and none has died yet.
        Assert.InRange(ps.ParticleCount, 39, 40);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_and_the_system_then_stops()
    {
        var ps = System();
        ps.StartLifetime = 0.2f;
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.Emission.bursts = [new ParticleBurst(0, 4)];
        ps.Play();
        Assert.True(ps.IsPlaying);
        Frames(3);
        Assert.Equal(4, ps.ParticleCount);
        // Age passes 0.2 s between frame 3 (0.15 s) and frame 5 (0.25 s). The 0.1 s cycle ended
        // earlier, but the system counts as stopped only once its last particle is gone.
        Frames(2);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Stop_lets_living_particles_finish_pause_freezes_them_clear_removes_them()
    {
        var ps = System();
        ps.Emission.rateOverTime = 20;
        ps.StartLifetime = 0.5f;
        ps.Play();
        Frames(4);
        int n = ps.ParticleCount;
        Assert.True(n >= 3);

        ps.Pause();
        float age = ps.Particles[0].Age;
        Frames(5);
        Assert.True(ps.IsPaused);
        Assert.Equal(n, ps.ParticleCount);
        Assert.Equal(age, ps.Particles[0].Age);

        ps.Play();                                   // resumes where it was
        Frames(1);
        // The five paused frames added nothing, only the one after Play does. Particles[0] can
        // still be compared because nothing has reached 0.5 s and died.
        Assert.Equal(age + 0.05f, ps.Particles[0].Age, 4);

        ps.Stop();
        int left = ps.ParticleCount;
        Frames(1);
        Assert.True(ps.IsPlaying);                   // still alive, not emitting
        Assert.False(ps.IsEmitting);
        Assert.True(ps.ParticleCount <= left);
        // 12 frames are 0.6 s, longer than the 0.5 s lifetime, so even the youngest particle has
        // died.
        Frames(12);
        Assert.True(ps.IsStopped);

        ps.Play();
        Frames(3);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Frames(2);
        Assert.True(ps.ParticleCount > 0);           // clearing does not stop emission
    }

    [Fact]
    public void Play_pause_and_stop_reach_the_systems_below_unless_told_not_to()
    {
        var parent = System("parent");
        var child = System("child", parent.Node);
        parent.Play();
        Assert.True(child.IsPlaying);
        parent.Pause(withChildren: false);
        Assert.True(parent.IsPaused);
        Assert.False(child.IsPaused);
        parent.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(child.IsStopped);
    }

    [Fact]
    public void A_fixed_seed_repeats_the_same_particles_on_each_play()
    {
        var ps = System();
        ps.StartSpeed = new MinMaxValue(1, 5);
        ps.Shape.shapeType = ParticleShapeType.Sphere;
        ps.Emission.bursts = [new ParticleBurst(0, 3)];
        ps.Play();
        var first = ps.Particles.ToArray();
        ps.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Play();
        Assert.Equal(first.Select(p => p.Velocity), ps.Particles.ToArray().Select(p => p.Velocity));
        Assert.All(first, p => Assert.InRange(p.Velocity.Length(), 1f, 5f));
        Assert.All(first, p => Assert.True(p.Position.Length() <= 1.0001f)); // inside the unit sphere
    }

    [Fact]
    public void Circle_shapes_emit_outwards_in_the_plane_and_cones_keep_within_their_angle()
    {
        var ps = System();
        ps.StartSpeed = 2;
        ps.Shape.shapeType = ParticleShapeType.Circle;
        ps.Emission.bursts = [new ParticleBurst(0, 50)];
        ps.Play();
        Assert.All(ps.Particles.ToArray(), p => { Assert.Equal(0f, p.Velocity.Z, 5); Assert.Equal(2f, p.Velocity.Length(), 4); });

        ps.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.Shape.shapeType = ParticleShapeType.Cone;
        ps.Shape.angle = 30;
        ps.Play();
        // A unit direction within 30 degrees of the +Z axis has a Z of at least cos 30, about
        // 0.866; the 1e-4 absorbs rounding.
        float cos30 = MathF.Cos(30 * Mathf.Deg2Rad);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(Vector3.Normalize(p.Velocity).Z >= cos30 - 1e-4f));
    }

    [Fact]
    public void Colour_and_size_follow_the_particle_s_age()
    {
        var ps = System();
        ps.StartLifetime = 1;
        ps.StartSize = 2;
        ps.StartColor = new Color(1, 0.5f, 0, 1);
        ps.ColorOverLifetime.enabled = true;
        ps.ColorOverLifetime.color = Gradient.Between(Color.White, new Color(0, 0, 0, 0));
        ps.SizeOverLifetime.enabled = true;          // the default curve: 0 to 1 over the life
        ps.Emission.bursts = [new ParticleBurst(0, 1)];
        ps.Play();
        Frames(10);
        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 3);
        // Half way, the gradient gives 0.5 in all four channels; multiplied by the start colour
        // (1, 0.5, 0, 1) that is (0.5, 0.25, 0, 0.5). Size is the start size 2 times the curve's
        // 0.5, so 1.
        var c = ps.ColorOf(p);
        Assert.Equal(0.5f, c.r, 3);
        Assert.Equal(0.25f, c.g, 3);
        Assert.Equal(0.5f, c.a, 3);
        Assert.Equal(1f, ps.SizeOf(p), 3);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.Local, 260)]  // moves with the node
    [InlineData(ParticleSystemSimulationSpace.World, 160)]  // stays where it was emitted
    public void Local_particles_follow_the_node_world_particles_stay(ParticleSystemSimulationSpace space, int expectedX)
    {
        MakeCamera();
        var ps = System();
        ps.SimulationSpace = space;
        ps.Shape.enabled = false;                    // born at the node
        ps.StartSize = 0.2f;
        ps.Emission.bursts = [new ParticleBurst(0, 1)];
        ps.Node.AddComponent<ParticleSystemRenderer>();
        ps.Play();
        // The system runs a frame at the origin before the node moves one unit, which is 100
        // pixels: 160 becomes 260 in local space only. At 0.2 units the particle is about 20
        // pixels wide, so it cannot cover both test points.
        Frames(1);
        ps.Node.LocalPosition = new Vector3(1, 0, 0);
        Frames(1);
        Assert.True(Pixel(expectedX, 100).r > 200, $"particle at {expectedX}: {Pixel(expectedX, 100)}");
        Assert.True(Pixel(expectedX == 160 ? 260 : 160, 100).r < 40);
    }

    [Fact]
    public void Gravity_pulls_down_the_world_and_disabled_systems_stop_and_empty()
    {
        var ps = System();
        ps.GravityModifier = 1;
        ps.Emission.bursts = [new ParticleBurst(0, 1)];
        ps.Play();
        Frames(2);
        Assert.Equal(-9.81f * 0.1f, ps.Particles[0].Velocity.Y, 3);

        // Disabling acts at once, with no frame between it and the checks.
        ps.Enabled = false;
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void The_renderer_draws_every_particle_in_one_batch()
    {
        MakeCamera();
        Backend.RecordDrawCalls = true;
        var ps = System();
        ps.Emission.bursts = [new ParticleBurst(0, 25)];
        var r = ps.Node.AddComponent<ParticleSystemRenderer>();
        r.SharedMaterial = new Engine.Assets.Material(BuiltinShaders.ParticlesAdditive);
        ps.Play();
        Frames(1);
        // 25 particles at four vertices and six indices each make 100 and 150; the vertex count
        // also tells this call from others in the log, such as the camera's clear.
        var call = Assert.Single(Backend.FrameDrawCallLog, c => c.VertexCount == 100);
        Assert.Equal(150, call.IndexCount);
        Assert.Equal(Engine.Platform.BlendMode.Additive, call.Blend);
    }
}
