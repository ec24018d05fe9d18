/*
 * Runs particle systems frame by frame in a small world and checks their counts, states and the
 * particles themselves. Make builds a system with a fixed seed and applies its settings before
 * activation, so a system that plays on awake starts with them. Tests then drive it by emission
 * rate and tw.Step, or turn playOnAwake off and call Emit for a single known particle. Sixty steps
 * make one second, from which the expected counts and positions follow.
 */
using System.Numerics;
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

public sealed class ParticleTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    ParticleSystem Make(string name = "fx", Action<ParticleSystem>? setup = null, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        // Kept inactive while it is set up: activation is what starts a system with playOnAwake,
        // and it must not run with default settings or another seed first.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.randomSeed = 7;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Emission_rate_and_bursts_spawn_the_counts_asked_for_and_particles_die_at_their_lifetime()
    {
        var ps = Make(setup: p => { p.rateOverTime = 20; p.startLifetime = 0.5f; p.bursts = [new ParticleBurst(0.25f, 7)]; });
        tw.Step(12); // 0.2 s: 4 from the rate, burst not yet
        Assert.Equal(4, ps.ParticleCount);
        tw.Step(6);  // 0.3 s: 6 from the rate + 7 from the burst
        Assert.Equal(13, ps.ParticleCount);
        // Stopping only ends emission. The 13 living particles remain, so the system is alive but
        // no longer emitting.
        ps.Stop();
        Assert.True(ps.IsAlive());
        Assert.False(ps.IsEmitting);
        // 31 steps are just over the 0.5 s lifetime, so even a particle born on the last step
        // before Stop is gone.
        tw.Step(31);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Stop_and_clear_removes_particles_at_once_and_play_with_children_reaches_child_systems()
    {
        var root = Make("smoke", p => { p.playOnAwake = false; p.rateOverTime = 60; });
        var child = Make("sparks", p => { p.playOnAwake = false; p.rateOverTime = 60; }, root.GameObject);
        root.Play(withChildren: false);
        tw.Step(10);
        Assert.True(root.ParticleCount > 0);
        Assert.Equal(0, child.ParticleCount);
        // Root is already playing, yet Play must still pass on to the child, which the first call
        // left out.
        root.Play();
        tw.Step(10);
        Assert.True(child.IsPlaying);
        root.Stop(withChildren: false);
        Assert.True(child.IsEmitting);
        // Both systems hold particles here; clearing with children empties them without a step in
        // between.
        root.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, root.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        Assert.False(root.IsAlive());
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        ParticleSystem Emitter(ParticleSystemSimulationSpace space) => Make(space.ToString(), p =>
        {
            // No speed and a point shape keep a particle exactly where it was born, and ten
            // seconds of life keep it there for the whole test, so a change of position can come
            // only from the emitter.
            p.playOnAwake = false; p.startSpeed = 0; p.startLifetime = 10; p.shape = ParticleSystemShapeType.Point; p.simulationSpace = space;
        });
        var world = Emitter(ParticleSystemSimulationSpace.World);
        var local = Emitter(ParticleSystemSimulationSpace.Local);
        world.Emit(1); local.Emit(1);
        // Moved after emitting: the world-space particle stays at the origin, the local one is
        // carried along to x = 5.
        world.Transform.Position = local.Transform.Position = new Vector3(5, 0, 0);
        tw.Step();
        Assert.Equal(Vector3.Zero, world.GetParticlePosition(0));
        Assert.Equal(new Vector3(5, 0, 0), local.GetParticlePosition(0));
    }

    [Fact]
    public void Speed_gravity_and_the_over_life_ramps_shape_each_particle()
    {
        var ps = Make(setup: p =>
        {
            // A cone with no angle and no radius sends particles straight along the emitter's
            // forward axis, which makes the path predictable.
            p.playOnAwake = false; p.shape = ParticleSystemShapeType.Cone; p.shapeAngle = 0; p.shapeRadius = 0; p.startSpeed = 2;
            p.gravityModifier = 1; p.startLifetime = 2; p.startSize = 1; p.simulationSpace = ParticleSystemSimulationSpace.World;
            p.sizeOverLifetimeEnabled = true; p.sizeOverLifetimeStart = 1; p.sizeOverLifetimeEnd = 0;
            p.colorOverLifetime = new Gradient(Color.White, new Color(1, 1, 1, 0));
        });
        ps.Emit(1);
        tw.Step(60); // one second: half of its life
        var pos = ps.GetParticlePosition(0);
        Assert.Equal(2f, pos.Z, 1);              // along the emitter's forward at its start speed
        // Falling for one second gives half of 9.81, about 4.9. Comparing whole units leaves room
        // for the error of stepwise integration.
        Assert.Equal(-4.9f, pos.Y, 0);           // and falling
        var (size, colour) = ps.GetParticleLook(0);
        Assert.Equal(0.5f, size, 1);
        Assert.Equal(0.5f, colour.A, 1);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_max_particles_caps_the_count()
    {
        var a = Make("a", p => { p.rateOverTime = 100; p.maxParticles = 30; p.shape = ParticleSystemShapeType.Sphere; });
        var b = Make("b", p => { p.rateOverTime = 100; p.maxParticles = 30; p.shape = ParticleSystemShapeType.Sphere; });
        // 30 steps at 100 a second would make 50 particles, so the cap of 30 is what the count
        // shows. Both systems get the same seed from Make, hence the exact comparison.
        tw.Step(30);
        Assert.Equal(30, a.ParticleCount);
        for (int i = 0; i < a.ParticleCount; i++) Assert.Equal(a.GetParticlePosition(i), b.GetParticlePosition(i));
    }

    [Fact]
    public void An_effect_appearing_after_one_of_its_size_went_takes_that_ones_store_and_starts_empty()
    {
        const int size = 4321; // a size no other test uses, so the shared stores hold none of it yet
        var first = Make("first", p => { p.maxParticles = size; p.rateOverTime = 200; });
        tw.Step(30);
        int emitted = first.ParticleCount;
        Assert.True(emitted > 0);
        // The step after Destroy lets the removal take effect, so that the store is free before
        // the next effect asks for one.
        EngineObject.Destroy(first.GameObject);
        tw.Step();

        // Built by hand rather than with Make, so that only the activation falls between the two
        // allocation readings, not the creation of object and component.
        var go = new GameObject("next");
        go.SetActive(false);
        var next = go.AddComponent<ParticleSystem>();
        next.maxParticles = size;
        next.rateOverTime = 200;
        next.randomSeed = 7;
        long before = GC.GetAllocatedBytesForCurrentThread();
        go.SetActive(true);
        // 4096 bytes would not hold 4321 particles even at one byte each, so a new store would
        // exceed the limit while small allocations still pass.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4096); // not a new store of 4321 particles
        Assert.Equal(0, next.ParticleCount);
        tw.Step(30);
        Assert.Equal(emitted, next.ParticleCount);            // the same emission as the effect that went
    }

    [Fact]
    public void Pause_freezes_the_simulation_and_deactivating_the_object_clears_it()
    {
        var ps = Make(setup: p => { p.rateOverTime = 30; p.startSpeed = 1; p.shape = ParticleSystemShapeType.Point; p.simulationSpace = ParticleSystemSimulationSpace.World; });
        tw.Step(20);
        ps.Pause();
        int n = ps.ParticleCount;
        // The particle has a speed of 1, so an unchanged position after 20 more steps means that
        // movement stopped too, not just emission and ageing.
        var p0 = ps.GetParticlePosition(0);
        tw.Step(20);
        Assert.Equal(n, ps.ParticleCount);
        Assert.Equal(p0, ps.GetParticlePosition(0));
        Assert.True(ps.IsPaused);
        ps.Play();
        Assert.True(ps.IsPlaying);
        ps.GameObject.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        ps.GameObject.SetActive(true); // plays on awake again
        tw.Step(10);
        Assert.True(ps.ParticleCount > 0);
    }
}
