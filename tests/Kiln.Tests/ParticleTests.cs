/*
 * Runs the particle system through a test engine and checks what its particles do over time and
 * how they are drawn. NewSystem attaches a ParticleSystem to a new object and applies a test's
 * settings; the test then advances time either with engine frames or directly with Emit and
 * Simulate, and reads back particle counts, positions, appearance or pixels. xUnit builds a new
 * instance of the class for each test, so each one starts with its own engine and disposes it
 * afterwards.
 */
using System.Numerics;

namespace Kiln.Tests;

public sealed class ParticleTests : IDisposable
{
    readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    static ParticleSystem NewSystem(Action<ParticleSystem>? set = null)
    {
        var o = new SceneObject("fx");
        ParticleSystem p = o.AddComponent<ParticleSystem>();
        // The settings are applied once the component is attached but before the test runs a
        // frame, so even PlayOnAwake can still be changed here.
        set?.Invoke(p);
        return p;
    }

    [Fact]
    public void Rate_and_bursts_emit_over_a_cycle_and_particles_die_at_the_end_of_their_lifetime()
    {
        ParticleSystem p = NewSystem(s =>
        {
            s.EmissionRate = 10;
            s.Bursts.Add(new ParticleBurst(0, 5));
            s.Bursts.Add(new ParticleBurst(0.5f, 3));
            s.StartLifetime = 1.5f;
            s.Duration = 2;
        });
        // A frame of zero length gets the system playing without using up any of the cycle, so the
        // 60 frames that follow cover exactly its first second.
        t.Frame(0);
        Assert.True(p.IsPlaying);
        for (int i = 0; i < 60; i++) t.Frame(1.0 / 60);
        Assert.Equal(5 + 3 + 10, p.ParticleCount);
        for (int i = 0; i < 60; i++) t.Frame(1.0 / 60);
        // The first burst and the first half second of steady emission are gone after 1.5 s.
        Assert.InRange(p.ParticleCount, 3 + 15 - 1, 3 + 15 + 1);
        Assert.All(p.Particles, q => Assert.True(q.Age < q.Lifetime));
    }

    [Fact]
    public void A_cycle_that_does_not_loop_stops_emitting_and_a_looping_one_bursts_again()
    {
        // The lifetime of 10 s outlasts the test, so the counts below add up every burst and no
        // particle is lost to age.
        ParticleSystem once = NewSystem(s => { s.Looping = false; s.Duration = 1; s.EmissionRate = 0; s.Bursts.Add(new ParticleBurst(0, 2)); s.StartLifetime = 10; });
        ParticleSystem loop = NewSystem(s => { s.Duration = 1; s.EmissionRate = 0; s.Bursts.Add(new ParticleBurst(0, 2)); s.StartLifetime = 10; });
        t.Frame(0);
        // 150 frames are 2.5 s, so the looping system starts cycles at 0, 1 and 2 s and holds 3 ×
        // 2 = 6 particles, while the other keeps the 2 from its only cycle.
        for (int i = 0; i < 150; i++) t.Frame(1.0 / 60);
        Assert.Equal((false, 2), (once.IsPlaying, once.ParticleCount));
        Assert.Equal((true, 6), (loop.IsPlaying, loop.ParticleCount));
        loop.Stop();
        loop.Clear();
        t.Frame();
        Assert.Equal(0, loop.ParticleCount);
    }

    [Fact]
    public void Particles_move_within_the_spread_and_change_size_and_colour_over_life_repeatably()
    {
        Vector3[] Run()
        {
            ParticleSystem p = NewSystem(s =>
            {
                s.RandomSeed = 3;
                s.SpreadAngle = 30;
                s.StartSpeed = 2;
                s.EndSizeMultiplier = 0.5f;
                s.StartColor = Color.White;
                s.EndColorMultiplier = new Color(1, 0, 0, 0);
                s.StartLifetime = 2;
                s.PlayOnAwake = false;
            });
            // With PlayOnAwake off, these 20 particles are the only ones, and they all have the
            // same age when they are read.
            p.Emit(20);
            p.Simulate(1f);
            foreach (Particle q in p.Particles)
            {
                // The Y part of a unit vector is the cosine of its angle to the up axis, the
                // middle of the cone. The limit has 0.01 degrees to spare for rounding.
                float angle = MathF.Acos(Vector3.Normalize(q.Velocity).Y) * MathUtil.Rad2Deg;
                Assert.True(angle <= 30.01f, $"angle {angle}");
                (float size, Color colour) = p.Appearance(q);
                // One second is half of the two-second life, so each multiplier is halfway from 1
                // to its end value: size 1 to 0.5 gives 0.75, and green, blue and alpha 1 to 0
                // give 0.5.
                Assert.Equal(0.75f, size, 3);
                Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), colour);
            }
            return [.. p.Particles.Select(q => q.Position)];
        }
        // Each run builds a new system with the same seed, so the positions must match exactly and
        // in the same order.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void The_renderer_draws_a_quad_per_particle_with_the_particle_shader_and_the_cpu_path_keeps_its_area_cut()
    {
        RenderSystem.Current.SetScreenSize(32, 32);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // With a half height of 16 on a 32 pixel screen, one world unit covers one pixel. The quad
        // of size 30 around (16, 16) then spans 1 to 31 and covers pixel (4, 4).
        cam.Transform.Position = new Vector3(16, 16, -10);
        cam.Orthographic = true;
        cam.OrthographicSize = 16;
        cam.BackgroundColor = Color.Black;
        ParticleSystem p = NewSystem(s => { s.PlayOnAwake = false; s.StartSpeed = 0; s.StartSize = 30; s.StartLifetime = 10; });
        p.Transform.Position = new Vector3(16, 16, 0);
        ParticleSystemRenderer r = p.SceneObject.AddComponent<ParticleSystemRenderer>();
        p.Emit(1);
        t.Frame();
        DrawItem item = RenderSystem.Current.Recording!.LastFrame[0].Items.Single();
        Assert.Equal((ParticleShader.Name, 4), (item.Shader!.Name, item.Mesh!.VertexCount));
        // Each call takes a new screenshot, so it shows the latest frame.
        Color32 At(int x, int y) => ScreenCapture.CaptureScreenshotAsTexture().GetPixel32(x, y);
        Assert.Equal(Color32.White, At(4, 4));

        // The area from 8 to 24 leaves out pixel (4, 4), which falls back to the background, and
        // keeps (16, 16).
        r.Material!.SetVector("_Area", new Vector4(8, 8, 24, 24));
        t.Frame();
        Assert.Equal((new Color32(0, 0, 0, 255), Color32.White), (At(4, 4), At(16, 16)));
    }
}
