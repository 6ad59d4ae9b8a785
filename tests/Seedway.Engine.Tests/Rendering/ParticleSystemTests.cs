/*
 * Tests ParticleSystem by stepping a FrameLoop on a headless backend and counting or reading the
 * live particles. Emitter creates each system on an inactive object, applies the settings and only
 * then activates it. Tests of steady emission and bursts let the system play by itself, while
 * those that need an exact set turn playOnAwake off and call Emit. Expected counts follow from
 * rate, lifetime and elapsed time, with a small range where frame steps can shift the result.
 */
using System.Numerics;
using Seedway.Engine;

namespace Seedway.Engine.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly FrameLoop loop = new(new HeadlessBackend());

    public void Dispose() => loop.Dispose();

    private static ParticleSystem Emitter(Action<ParticleSystem> setup)
    {
        var go = new GameObject("fx");
        // Kept inactive during setup, so that settings such as playOnAwake and the bursts are in
        // place before the system starts.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// At 60 frames a second, a rate of 20 is a third of a particle per frame and 90 is one and a
    /// half, so fractions must carry over between frames.
    /// </summary>
    [Theory]
    [InlineData(20f, 1f, 20)]
    [InlineData(20f, 2.5f, 50)]
    [InlineData(90f, 1f, 90)]
    public void Emission_makes_the_rate_times_the_seconds_while_particles_live(float rate, float seconds, int expected)
    {
        var ps = Emitter(p =>
        {
            p.emissionRate = rate;
            p.startLifetime = 100f;
        });
        loop.RunFrames((int)MathF.Round(seconds * 60));
        Assert.InRange(ps.particleCount, expected - 1, expected);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_lifetime_so_the_count_levels_off()
    {
        var ps = Emitter(p =>
        {
            p.emissionRate = 30f;
            p.startLifetime = 0.5f;
        });
        loop.RunSeconds(2f);
        // 30 a second, each living 0.5 s, settles at 15 alive.
        Assert.InRange(ps.particleCount, 14, 16);
    }

    [Fact]
    public void Stop_ends_emission_and_the_last_particles_live_out_their_lives()
    {
        var ps = Emitter(p =>
        {
            p.emissionRate = 30f;
            p.startLifetime = 1f;
        });
        loop.RunSeconds(0.5f);
        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.False(ps.isEmitting);
        // About 15 particles, the oldest 0.5 s old. After 0.3 s more none has reached its one
        // second; after a further 0.8 s even the youngest is past it.
        var left = ps.particleCount;
        Assert.True(left > 10);
        loop.RunSeconds(0.3f);
        Assert.Equal(left, ps.particleCount);
        loop.RunSeconds(0.8f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle()
    {
        var ps = Emitter(p =>
        {
            p.emissionRate = 0;
            p.duration = 1f;
            p.startLifetime = 100f;
            p.bursts.Add(new ParticleBurst(0f, 12));
            p.bursts.Add(new ParticleBurst(0.5f, 5));
        });
        loop.Step();
        Assert.Equal(12, ps.particleCount);
        // Passes 0.5 s, so the second burst adds 5 to the 12. The next run passes 1 s and repeats
        // only the first burst: 17 + 12 = 29.
        loop.RunSeconds(0.6f);
        Assert.Equal(17, ps.particleCount);
        loop.RunSeconds(0.5f); // into the second cycle
        Assert.Equal(29, ps.particleCount);
    }

    [Fact]
    public void A_non_looping_system_emits_for_its_duration_and_stops_playing_when_its_particles_are_gone()
    {
        var ps = Emitter(p =>
        {
            p.loop = false;
            p.duration = 0.5f;
            p.emissionRate = 40f;
            p.startLifetime = 0.4f;
        });
        // Emission ended at 0.5 s, but the last particles live until about 0.9 s, so the system
        // still counts as playing here and has finished by 1.1 s.
        loop.RunSeconds(0.6f);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        loop.RunSeconds(0.5f);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);

        ps.Play(); // plays again from the start of its cycle
        loop.RunSeconds(0.25f);
        Assert.True(ps.isEmitting);
        // 40 a second for 0.25 s makes 10, or one fewer by frame rounding.
        Assert.InRange(ps.particleCount, 9, 10);
    }

    [Fact]
    public void Play_on_a_looping_system_that_is_emitting_changes_nothing()
    {
        var ps = Emitter(p =>
        {
            p.duration = 1f;
            p.emissionRate = 0;
            p.startLifetime = 100f;
            p.bursts.Add(new ParticleBurst(0f, 10));
        });
        loop.RunSeconds(0.5f);
        ps.Play();
        loop.RunSeconds(0.2f);
        // Had Play started the cycle again, the burst at 0 would have fired twice, giving 20, and
        // the time would be near 0.2 instead of 0.7.
        Assert.Equal(10, ps.particleCount);
        Assert.InRange(ps.time, 0.68f, 0.72f);
    }

    [Fact]
    public void The_particle_cap_holds()
    {
        var ps = Emitter(p =>
        {
            p.emissionRate = 1000f;
            p.startLifetime = 10f;
            p.maxParticles = 50;
        });
        // Uncapped, this would make about 500, and with a 10 s lifetime none dies to free a place.
        loop.RunSeconds(0.5f);
        Assert.Equal(50, ps.particleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_and_local_ones_travel_with_the_emitter()
    {
        ParticleSystem Make(ParticleSpace space) => Emitter(p =>
        {
            p.simulationSpace = space;
            p.emissionRate = 0;
            // With no speed of their own, particles can change position only through the emitter.
            p.startSpeed = 0f;
            p.startLifetime = 10f;
            p.playOnAwake = false;
        });
        var world = Make(ParticleSpace.World);
        var local = Make(ParticleSpace.Local);
        // Emission must come before the move, or both sets would be born at the new place and show
        // no difference.
        world.Emit(5);
        local.Emit(5);
        world.transform.position = new Vector3(20, 0, 0);
        local.transform.position = new Vector3(20, 0, 0);
        loop.Step();

        var buf = new Particle[5];
        world.GetParticles(buf);
        Assert.All(buf, p => Assert.Equal(0f, p.position.X, 3));
        // GetParticles gives local particles in world coordinates too, hence 20 and not 0.
        local.GetParticles(buf);
        Assert.All(buf, p => Assert.Equal(20f, p.position.X, 3));
    }

    [Fact]
    public void Particles_fly_out_along_the_cone_and_gravity_pulls_them_down()
    {
        var ps = Emitter(p =>
        {
            p.simulationSpace = ParticleSpace.World;
            p.emissionRate = 0;
            p.coneAngle = 5;
            p.startSpeed = 10f;
            p.startLifetime = 10f;
            p.gravityModifier = 1;
            p.playOnAwake = false;
        });
        ps.transform.rotation = Quat.Yaw(90); // forward is +x
        ps.Emit(20);
        loop.RunSeconds(0.5f);
        var buf = new Particle[20];
        Assert.Equal(20, ps.GetParticles(buf));
        foreach (var p in buf)
        {
            // 10 units a second for 0.5 s is 5, and a 5 degree tilt hardly shortens that. The
            // vertical limits leave room for particles that start tilted upward, at most about
            // 0.87 a second.
            Assert.InRange(p.position.X, 4.5f, 5.2f);
            Assert.True(p.position.Y < -0.5f, "gravity should have pulled it down");
            Assert.True(p.velocity.Y < -4f);
        }
    }

    [Fact]
    public void Colour_and_size_follow_the_particles_life_and_every_particle_is_drawn()
    {
        var ps = Emitter(p =>
        {
            p.emissionRate = 0;
            p.startLifetime = 1f;
            p.startSize = 2f;
            p.endSizeMultiplier = 0;
            p.startColor = new Color(1, 0.5f, 0, 1);
            p.colorOverLifetime = ColorGradient.FadeOut(Color.White);
            p.playOnAwake = false;
        });
        ps.Emit(8);
        loop.RunSeconds(0.5f);
        var drawer = new RecordingWorldDrawer();
        ps.Draw(drawer);
        Assert.Equal(8, drawer.Billboards.Count);
        foreach (var b in drawer.Billboards)
        {
            // At half its life a particle has size 2 * 0.5 = 1 and alpha 0.5. Green stays at 0.5,
            // because the white gradient scales the start colour and fades only alpha.
            Assert.InRange(b.size, 0.9f, 1.1f);
            Assert.InRange(b.color.a, 0.45f, 0.55f);
            Assert.Equal(0.5f, b.color.g, 3);
        }
    }

    [Fact]
    public void Deactivating_clears_the_particles()
    {
        var ps = Emitter(p => p.startLifetime = 5f);
        loop.RunSeconds(0.5f);
        Assert.True(ps.particleCount > 0);
        // No frame runs after this and the particles had seconds left to live, so the clearing
        // must happen within the call.
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }
}
