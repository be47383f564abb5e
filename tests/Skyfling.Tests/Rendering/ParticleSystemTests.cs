/*
 * Checks particle emission, motion, seeding and the reading and writing of live particles. Most
 * tests take an emptied system from a helper and emit by hand, so the counts are exact; the rate
 * and burst test instead lets the system play by itself. Authored settings are private fields,
 * which a second helper writes by reflection. Time moves only when the host runs frames, so
 * expected values follow from the seconds played.
 */
using Skyfling.Platform.Rendering;

namespace Skyfling.Tests.Rendering;

public class ParticleSystemTests
{
    private static ParticleSystem Sparks(TestHost host, Vec3 at)
    {
        SceneObject obj = host.Object("sparks");
        obj.Transform.Position = at;
        var system = obj.AddComponent<ParticleSystem>();
        // Stopping and clearing leaves no particles from automatic play, so what a test counts
        // comes from its own calls to Emit.
        system.Stop(clear: true);
        return system;
    }

    /// <summary>Unseeded systems take their seeds from their own scene: another scene's particles, before or beside, change nothing.</summary>
    [Fact]
    public void UnseededSpread_IsTheSameInEveryFreshScene_WhateverOtherScenesEmitted()
    {
        Vec3[] first = SpreadOfTwoSystems();
        var other = new TestHost();
        // Emission in an unrelated scene falls between the two runs; a seed counter shared by all
        // scenes would move on here and change the second result.
        Sparks(other, Vec3.Zero).Emit(50);
        Vec3[] again = SpreadOfTwoSystems();

        Assert.Equal(first, again);
        // Index 0 is the first particle of system a and index 5 the first of b. Both systems stand
        // at the origin with the same settings, so only their seeds can set them apart.
        Assert.NotEqual(first[0], first[5]); // the two systems do not share a seed
    }

    private static Vec3[] SpreadOfTwoSystems()
    {
        var host = new TestHost();
        ParticleSystem a = Sparks(host, Vec3.Zero), b = Sparks(host, Vec3.Zero);
        a.Emit(5);
        b.Emit(5);
        host.Frames();
        var particles = new Particle[5];
        var positions = new Vec3[10];
        a.GetParticles(particles);
        for (int i = 0; i < 5; i++) positions[i] = particles[i].Position;
        b.GetParticles(particles);
        for (int i = 0; i < 5; i++) positions[5 + i] = particles[i].Position;
        return positions;
    }

    [Fact]
    public void LiveParticles_ReadModifiedAndWrittenBack_KeepTheChange_AndUnreadOnesStay()
    {
        var host = new TestHost();
        ParticleSystem system = Sparks(host, new Vec3(1, 2, 3));
        system.Emit(10);
        var buffer = new Particle[4]; // smaller than the live count: the six unread ones must survive
        var before = new Particle[10];
        system.GetParticles(before);

        // The return value is the number copied, limited by the buffer: 4 of the 10 live
        // particles.
        int read = system.GetParticles(buffer);
        Assert.Equal(4, read);
        for (int i = 0; i < read; i++) buffer[i].Position = new Vec3(i, 10, 0);
        // Writing replaces particles from the first slot on, in the order they were read, and
        // leaves the live count at 10.
        system.SetParticles(buffer.AsSpan(0, read));

        var after = new Particle[16];
        Assert.Equal(10, system.GetParticles(after));
        for (int i = 0; i < 4; i++) Assert.Equal(new Vec3(i, 10, 0), after[i].Position);
        for (int i = 4; i < 10; i++) Assert.Equal(before[i].Position, after[i].Position);

        buffer[0].RemainingLifetime = 0f; // written back dead: gone at the next update
        system.SetParticles(buffer.AsSpan(0, 1));
        host.Frames();
        Assert.Equal(9, system.ParticleCount);
    }

    [Fact]
    public void RateAndBursts_EmitTheirCountsOverOneCycle_ThenAOneShotSystemStops()
    {
        var host = new TestHost();
        SceneObject obj = host.Object("fountain");
        // The object stays inactive until the settings are written, because enabling it starts
        // play and the burst at time 0 would otherwise use the defaults.
        obj.SetActive(false);
        var system = obj.AddComponent<ParticleSystem>();
        Configure(system, rate: 20f, looping: false, duration: 1f, lifetime: 5f, bursts: [(0f, 7), (0.5f, 5)]);
        obj.SetActive(true); // plays on enable: the burst at 0 comes at once
        Assert.Equal(7, system.ParticleCount);

        host.Seconds(1.2f);
        Assert.False(system.IsPlaying);
        // The lifetime of 5 s outlasts the 1.2 s played, so nothing has died yet: both bursts plus
        // 20 per second over the 1 s cycle make 32.
        Assert.Equal(7 + 5 + 20, system.ParticleCount);
        // The last particles appear by about 1 s and live 5 s, so all are gone by 6.2 s.
        host.Seconds(5f);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive);
    }

    [Theory]
    [InlineData(SimulationSpace.Local, 5f)]
    [InlineData(SimulationSpace.World, 0f)]
    public void SimulationSpace_DecidesWhetherParticlesMoveWithTheirObject(SimulationSpace space, float expectedShift)
    {
        var host = new TestHost();
        ParticleSystem system = Sparks(host, Vec3.Zero);
        system.SimulationSpace = space;
        // Zero speed and zero gravity keep the particle still, so any shift comes from moving the
        // object.
        Configure(system, rate: 0f, looping: true, duration: 1f, lifetime: 5f, bursts: [], speed: 0f);
        system.Emit(1);
        var one = new Particle[1];
        system.GetParticles(one);
        Vec3 start = system.ToWorld(one[0].Position);

        system.Transform.Position = new Vec3(5, 0, 0);
        host.Frames();
        system.GetParticles(one);
        // Both positions go through ToWorld, since the stored one is relative to the object in
        // local space. A local particle follows the object by 5, a world one by 0.
        Assert.Equal(start.X + expectedShift, system.ToWorld(one[0].Position).X, 3);
    }

    [Fact]
    public void Gravity_PullsParticlesDown_AndTheyShrinkAndFadeOverTheirLife()
    {
        var host = new TestHost();
        ParticleSystem system = Sparks(host, Vec3.Zero);
        Configure(system, rate: 0f, looping: true, duration: 1f, lifetime: 1f, bursts: [], speed: 0f, gravity: 1f);
        system.Emit(1);
        host.Seconds(0.5f);
        var one = new Particle[1];
        system.GetParticles(one);
        // With g near 9.81 and t = 0.5 the fall is about 1.23. This is also half of the 1 s life,
        // so size and alpha should be partway down.
        Assert.InRange(one[0].Position.Y, -1.5f, -1f); // about g t² / 2
        Assert.InRange(system.SizeOf(one[0]), 0.05f, 0.15f);
        Assert.InRange(system.ColorOf(one[0]).A, 0.3f, 0.7f);
    }

    /// <summary>Writes authored settings the way a content file does.</summary>
    private static void Configure(ParticleSystem system, float rate, bool looping, float duration, float lifetime,
        (float Time, int Count)[] bursts, float speed = 3f, float gravity = 0f)
    {
        // The field names are plain strings, so renaming a private field still compiles and only
        // fails here, when the lookup returns null.
        void Set(string field, object value) => typeof(ParticleSystem)
            .GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(system, value);
        Set("_rateOverTime", rate);
        Set("_looping", looping);
        Set("_duration", duration);
        Set("_startLifetime", lifetime);
        // Without variation each particle lives exactly the given lifetime, which the counts over
        // time rely on.
        Set("_lifetimeVariation", 0f);
        Set("_startSpeed", speed);
        Set("_gravity", gravity);
        var list = new List<ParticleBurst>();
        foreach (var (time, count) in bursts) list.Add(new ParticleBurst { Time = time, Count = count });
        Set("_bursts", list);
    }
}
