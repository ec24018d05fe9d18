using System.Numerics;

namespace Slingtruck.Engine;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Cone, Sphere, Hemisphere, Box, Point }
public enum ParticleSystemRenderMode { Billboard, Stretch }
public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>A value picked between two constants (equal for a constant).</summary>
[Serializable]
public struct MinMax
{
    public float min, max;
    public MinMax(float value) { min = max = value; }
    public MinMax(float min, float max) { this.min = min; this.max = max; }
    public readonly float Pick(Random r) => min == max ? min : min + (max - min) * (float)r.NextDouble();
    public static implicit operator MinMax(float v) => new(v);
}

/// <summary>A burst: <see cref="count"/> particles at <see cref="time"/> seconds into each cycle, repeated <see cref="cycles"/> times every <see cref="repeatInterval"/>.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycles;
    public float repeatInterval;
    public ParticleBurst(float time, int count, int cycles = 1, float repeatInterval = 0.01f)
    { this.time = time; this.count = count; this.cycles = cycles; this.repeatInterval = repeatInterval; }
}

/// <summary>
/// Emits, moves and draws small camera-facing particles: smoke, wind lines (stretched along their speed), sparks and
/// confetti. Emission by rate over time and over distance, bursts and <see cref="Emit"/>; each particle gets a
/// lifetime, speed, size, colour and spin from the start ranges, then falls with gravity and changes size and colour
/// over its life. Simulation runs in both hosts (scaled time unless <see cref="useUnscaledTime"/>), with a seeded
/// random, so tests see the same particles each run. Authored data are public fields.
/// </summary>
public class ParticleSystem : Behaviour
{
    // main
    public float duration = 5f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startDelay;
    public MinMax startLifetime = 5f;
    public MinMax startSpeed = 5f;
    public MinMax startSize = 1f;
    public MinMax startRotation = 0f;   // degrees
    public MinMax angularVelocity = 0f; // degrees per second
    public Color startColor = Color.White;
    /// <summary>When set, each particle's start colour is picked between <see cref="startColor"/> and this one.</summary>
    public Color? startColor2;
    public float gravityModifier;
    public float drag;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    public int maxParticles = 1000;
    public bool useUnscaledTime;
    public int randomSeed;
    // emission
    public bool emissionEnabled = true;
    public float rateOverTime = 10f;
    public float rateOverDistance;
    public ParticleBurst[] bursts = [];
    // shape
    public ParticleSystemShapeType shape = ParticleSystemShapeType.Cone;
    public float shapeAngle = 25f;      // cone half-angle, degrees
    public float shapeRadius = 1f;
    public Vector3 shapeBoxSize = Vector3.One;
    // over life (multipliers of the start values, blended linearly from start to end of life)
    public bool sizeOverLifetimeEnabled;
    public float sizeOverLifetimeStart = 1f, sizeOverLifetimeEnd = 0f;
    public Gradient? colorOverLifetime;
    // renderer
    public Material? material;
    public ParticleSystemRenderMode renderMode = ParticleSystemRenderMode.Billboard;
    public float lengthScale = 2f;
    public float velocityScale;

    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, Spin;
        public Color Color;
    }

    [NonSerialized] internal Particle[] particles = [];
    [NonSerialized] internal int alive;
    [NonSerialized] bool playing, paused, emittingNow;
    [NonSerialized] float time, emitAccumulator, distanceAccumulator, delayLeft;
    [NonSerialized] int[] burstCyclesDone = [];
    [NonSerialized] int cycle;
    [NonSerialized] Vector3 lastPosition;
    [NonSerialized] bool hasLastPosition;
    [NonSerialized] Random? random;

    public bool IsPlaying => playing && !paused;
    public bool IsPaused => paused;
    public bool IsEmitting => playing && emittingNow && !paused;
    public bool IsStopped => !playing && alive == 0;
    public int ParticleCount => alive;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    Random Rng => random ??= new Random(randomSeed != 0 ? randomSeed : 12345 + GetInstanceID());

    protected override void OnEnable()
    {
        gameObject.world.GetModule<RenderModule>().Add(this);
        // the particle store is taken when the effect appears, not at its first burst in the middle of a run
        EnsureCapacity();
        if (playOnAwake) Play(false);
    }

    protected override void OnDisable()
    {
        gameObject.world.GetModule<RenderModule>().Remove(this);
        // Deactivated effects stop and lose their particles, and start again from the beginning when shown.
        playing = false;
        paused = false;
        alive = 0;
    }

    [ThreadStatic] static List<ParticleSystem>? familyBuffer;

    /// <summary>This system, or it and every system below it; a per-thread buffer, so playing an effect allocates nothing.</summary>
    List<ParticleSystem> Family(bool withChildren)
    {
        var list = familyBuffer ??= new List<ParticleSystem>(8);
        if (withChildren) GetComponentsInChildren(true, list);
        else { list.Clear(); list.Add(this); }
        return list;
    }

    /// <summary>Empties the family buffer after a walk, so the per-thread list holds no system of a later unloaded scene.</summary>
    static void Release(List<ParticleSystem> family) => family.Clear();

    public void Play(bool withChildren = true)
    {
        var family = Family(withChildren);
        foreach (var ps in family) ps.PlayOne();
        Release(family);
    }

    void PlayOne()
    {
        if (paused) { paused = false; return; }
        if (playing && emittingNow) return;
        playing = true;
        emittingNow = true;
        time = 0;
        cycle = 0;
        emitAccumulator = 0;
        distanceAccumulator = 0;
        delayLeft = startDelay;
        if (burstCyclesDone.Length != bursts.Length) burstCyclesDone = new int[bursts.Length];
        else Array.Clear(burstCyclesDone);
        hasLastPosition = false;
        EnsureCapacity();
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> removes the live particles too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        var family = Family(withChildren);
        foreach (var ps in family)
        {
            ps.emittingNow = false;
            ps.paused = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) { ps.alive = 0; ps.playing = false; }
            else if (ps.alive == 0) ps.playing = false;
        }
        Release(family);
    }

    public void Pause(bool withChildren = true)
    {
        var family = Family(withChildren);
        foreach (var ps in family) if (ps.playing) ps.paused = true;
        Release(family);
    }

    public void Clear(bool withChildren = true)
    {
        var family = Family(withChildren);
        foreach (var ps in family) ps.alive = 0;
        Release(family);
    }

    /// <summary>True while playing or while emitted particles are still alive (with children: any of them).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        var family = Family(withChildren);
        bool any = false;
        foreach (var ps in family) if (ps.playing || ps.alive > 0) { any = true; break; }
        Release(family);
        return any;
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        for (int i = 0; i < count; i++) Spawn();
    }

    void EnsureCapacity()
    {
        int cap = Math.Clamp(maxParticles, 1, 100_000);
        if (particles.Length != cap)
        {
            var p = ParticleStores.Take(cap);
            Array.Copy(particles, p, Math.Min(alive, cap));
            ParticleStores.Give(particles);
            particles = p;
            alive = Math.Min(alive, cap);
        }
    }

    // An effect's store goes back to the shared ones when it goes, so the same effect of the next scene load (the
    // finish's confetti, a truck's smoke) takes it again instead of a new one.
    protected override void OnDestroy()
    {
        ParticleStores.Give(particles);
        particles = [];
        alive = 0;
    }

    /// <summary>Particle stores of effects that went, by size, for the effects that appear next (a few of each size are kept).</summary>
    static class ParticleStores
    {
        const int KeptPerSize = 8;
        static readonly Dictionary<int, Stack<Particle[]>> free = new();

        public static Particle[] Take(int size)
        {
            lock (free)
                if (free.TryGetValue(size, out var s) && s.TryPop(out var p)) return p;
            return new Particle[size];
        }

        public static void Give(Particle[] p)
        {
            if (p.Length == 0) return;
            lock (free)
            {
                if (!free.TryGetValue(p.Length, out var s)) free[p.Length] = s = new Stack<Particle[]>();
                if (s.Count < KeptPerSize) s.Push(p);
            }
        }
    }

    void Spawn()
    {
        if (alive >= particles.Length) return;
        var r = Rng;
        Vector3 pos, dir;
        switch (shape)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
                {
                    dir = RandomUnit(r);
                    if (shape == ParticleSystemShapeType.Hemisphere && dir.Z < 0) dir.Z = -dir.Z;
                    pos = dir * (shapeRadius * MathF.Cbrt((float)r.NextDouble()));
                    break;
                }
            case ParticleSystemShapeType.Box:
                pos = new Vector3((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f) * shapeBoxSize;
                dir = VectorMath.Forward;
                break;
            case ParticleSystemShapeType.Point:
                pos = Vector3.Zero;
                dir = VectorMath.Forward;
                break;
            default:
                {
                    // Cone along +Z: a point on the base disc, heading outwards by up to the cone angle.
                    float a = (float)r.NextDouble() * MathF.PI * 2f;
                    float rr = MathF.Sqrt((float)r.NextDouble());
                    var disc = new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0);
                    pos = disc * shapeRadius;
                    float tilt = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89f) * Mathf.Deg2Rad);
                    dir = Vector3.Normalize(new Vector3(disc.X * tilt, disc.Y * tilt, 1f));
                    break;
                }
        }
        float speed = startSpeed.Pick(r);
        var vel = dir * speed;
        if (simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var m = Transform.LocalToWorldMatrix;
            pos = Vector3.Transform(pos, m);
            vel = Vector3.TransformNormal(vel, m);
        }
        var color = startColor2 is { } c2 ? Color.LerpUnclamped(startColor, c2, (float)r.NextDouble()) : startColor;
        particles[alive++] = new Particle
        {
            Position = pos,
            Velocity = vel,
            Age = 0,
            Lifetime = MathF.Max(startLifetime.Pick(r), 1e-3f),
            Size = startSize.Pick(r),
            Rotation = startRotation.Pick(r),
            Spin = angularVelocity.Pick(r),
            Color = color,
        };
    }

    static Vector3 RandomUnit(Random r)
    {
        float z = (float)r.NextDouble() * 2f - 1f;
        float a = (float)r.NextDouble() * MathF.PI * 2f;
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    /// <summary>One simulation step (the render module calls it every frame in both hosts).</summary>
    internal void Simulate(float scaledDt, float unscaledDt)
    {
        if (paused) return;
        float dt = useUnscaledTime ? unscaledDt : scaledDt;
        if (dt <= 0) return;
        if (playing && emittingNow) EmitStep(dt);
        // move and age
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        if (simulationSpace == ParticleSystemSimulationSpace.Local && gravityModifier != 0)
            g = Vector3.TransformNormal(g, Transform.WorldToLocalMatrix);
        float dragK = drag > 0 ? MathF.Exp(-drag * dt) : 1f;
        int i = 0;
        while (i < alive)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity = (p.Velocity + g * dt) * dragK;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
        if (playing && !emittingNow && alive == 0) playing = false;
    }

    void EmitStep(float dt)
    {
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        time += dt;
        if (emissionEnabled)
        {
            emitAccumulator += rateOverTime * dt;
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            for (int k = 0; k < n; k++) Spawn();
            if (rateOverDistance > 0)
            {
                var p = Transform.Position;
                if (hasLastPosition) distanceAccumulator += Vector3.Distance(p, lastPosition) * rateOverDistance;
                lastPosition = p;
                hasLastPosition = true;
                int d = (int)distanceAccumulator;
                distanceAccumulator -= d;
                for (int k = 0; k < d; k++) Spawn();
            }
            for (int b = 0; b < bursts.Length; b++)
            {
                ref var burst = ref bursts[b];
                int cycles = burst.cycles <= 0 ? int.MaxValue : burst.cycles;
                while (burstCyclesDone[b] < cycles)
                {
                    float at = burst.time + burstCyclesDone[b] * MathF.Max(burst.repeatInterval, 1e-3f);
                    if (at > time) break;
                    for (int k = 0; k < burst.count; k++) Spawn();
                    burstCyclesDone[b]++;
                }
            }
        }
        float dur = MathF.Max(duration, 1e-3f);
        if (time >= dur)
        {
            if (looping)
            {
                time -= dur;
                cycle++;
                Array.Clear(burstCyclesDone);
            }
            else emittingNow = false;
        }
    }

    /// <summary>World position of a live particle (tests and effects read them).</summary>
    public Vector3 GetParticlePosition(int index)
    {
        if ((uint)index >= (uint)alive) return Vector3.Zero;
        var p = particles[index].Position;
        return simulationSpace == ParticleSystemSimulationSpace.World ? p : Vector3.Transform(p, Transform.LocalToWorldMatrix);
    }

    /// <summary>Current size and colour of a live particle (start values times the over-life ramps).</summary>
    public (float size, Color color) GetParticleLook(int index)
    {
        if ((uint)index >= (uint)alive) return (0, Color.Clear);
        ref var p = ref particles[index];
        float t = p.Age / p.Lifetime;
        float size = p.Size * (sizeOverLifetimeEnabled ? Mathf.LerpUnclamped(sizeOverLifetimeStart, sizeOverLifetimeEnd, t) : 1f);
        var color = colorOverLifetime is not null ? p.Color * colorOverLifetime.Evaluate(t) : p.Color;
        return (size, color);
    }

    internal Vector3 GetParticleVelocityWorld(int index)
    {
        var v = particles[index].Velocity;
        return simulationSpace == ParticleSystemSimulationSpace.World ? v : Vector3.TransformNormal(v, Transform.LocalToWorldMatrix);
    }
}
