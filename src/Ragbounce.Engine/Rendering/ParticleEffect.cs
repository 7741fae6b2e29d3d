// ParticleEffect: bursts and streams of camera-facing particles, simulated on game time.
//
// Notes:
//   The simulation runs in the engine, headless as well, from a seeded generator, so a run is
//   repeatable; the renderer only draws the particles. Particles live in world space: moving the
//   effect after emission does not drag them along.
//   A non-looping effect stops once its duration has passed and its last particle has died; it then
//   calls OnParticleSystemStopped on every component of its object (pooled effects return themselves
//   there). Deactivating the object clears the particles without that call.
//   The particle array is sized once (MaxParticles), so playing allocates nothing.
using System.Numerics;

namespace Ragbounce.Engine;

/// <summary>A particle system: emission, motion, size and colour over life, and the stop report (see the notes in this
/// file). Simulated in its Update (phase 4) on game time; particles are in world space. Frame thread only.</summary>
public sealed class ParticleEffect : Component
{
    Particle[] particles = Array.Empty<Particle>();
    int live;
    float time, emitCarry;
    bool playing, emitting;
    uint rng = 0x9E3779B9u;

    /// <summary>Seconds of game time an emission cycle lasts (default 1): the rate emits during it, and a looping
    /// effect bursts again at its end.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Start again at the end of each cycle; a looping effect never stops by itself.</summary>
    public bool Looping { get; set; }

    /// <summary>Call <see cref="Play"/> in every OnEnable (default true).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Particles emitted at once at the start of each cycle (default 20).</summary>
    public int BurstCount { get; set; } = 20;

    /// <summary>Particles emitted per second of game time during the cycle, besides the burst (default 0); fractions
    /// carry over from frame to frame.</summary>
    public float RatePerSecond { get; set; }

    /// <summary>The most particles alive at once (default 256; below 1 counts as 1); emission beyond it is dropped. The
    /// particle array is (re)made at this size by <see cref="Prepare"/>, <see cref="Play"/> or <see cref="Emit"/> when
    /// it differs, which allocates: set it before the first play. Particles alive at a change carry over, as many as
    /// the new size holds.</summary>
    public int MaxParticles { get; set; } = 256;

    /// <summary>Shortest (X) and longest (Y) life, in seconds of game time, drawn evenly between (default 0.6–1).</summary>
    public Vector2 Lifetime { get; set; } = new(0.6f, 1.0f);

    /// <summary>Slowest (X) and fastest (Y) start speed, in m/s (default 3–6).</summary>
    public Vector2 Speed { get; set; } = new(3f, 6f);

    /// <summary>Smallest (X) and largest (Y) start size, in metres (default 0.2–0.4).</summary>
    public Vector2 Size { get; set; } = new(0.2f, 0.4f);

    /// <summary>Size at the end of life as a factor of the start size, reached linearly (default 0: shrinks away; 1: constant).</summary>
    public float EndSizeFactor { get; set; }

    /// <summary>Acceleration of every particle in world space, m/s² (default (0, −9.81, 0); independent of <see cref="Physics.Gravity"/>).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Fraction of speed lost per second (air drag, default 0), taken off each frame as Drag × delta.</summary>
    public float Drag { get; set; }

    /// <summary>Half-angle in degrees of the cone, around the object's local +Y, that particles leave along (default 180: all round; clamped to 0–180), read at each emission.</summary>
    public float ConeAngle { get; set; } = 180f;

    /// <summary>Particles start up to this many metres from the object's position, along their direction of travel (default 0).</summary>
    public float StartRadius { get; set; }

    /// <summary>Colour over life, from birth (0) to death (1) (default white fading to transparent).</summary>
    public Gradient ColorOverLife { get; set; } = Gradient.TwoColor(Color.White, Color.White.WithAlpha(0f));

    /// <summary>The texture of each particle (null: a soft disc).</summary>
    public Texture? Texture { get; set; }

    /// <summary>Blend by adding light (sparks, fire) instead of covering.</summary>
    public bool Additive { get; set; }

    /// <summary>The state of the effect's random generator (0 reads as 1): set it for a repeatable run; reading it later
    /// gives the current state, not the seed first set.</summary>
    public uint Seed
    {
        get => rng;
        set => rng = value == 0 ? 1u : value;
    }

    /// <summary>Whether the effect is playing: emitting, or particles still alive. Goes false at the Update that reports the stop, or at <see cref="Clear"/>.</summary>
    public bool IsPlaying => playing;

    /// <summary>How many particles are alive.</summary>
    public int ParticleCount => live;

    /// <summary>The live particles, in no fixed order: a view of the effect's own array, good until its next Update or emission.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, live);

    /// <summary>Seconds of game time since the cycle began (keeps its last value once emission has stopped).</summary>
    public float CycleTime => time;

    /// <summary>Plays when <see cref="PlayOnEnable"/> is set.</summary>
    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    /// <summary>Removes every particle and stops, without the stop report.</summary>
    protected internal override void OnDisable()
    {
        playing = false;
        emitting = false;
        live = 0;
    }

    /// <summary>Makes the particle array at <see cref="MaxParticles"/> now (pools do it when they make a copy), so that
    /// playing later allocates nothing; when the size changes, the live particles that fit carry over (the rest are
    /// dropped).</summary>
    public void Prepare()
    {
        int size = Math.Max(1, MaxParticles);
        if (particles.Length == size) return;
        var grown = new Particle[size];
        live = Math.Min(live, size);
        particles.AsSpan(0, live).CopyTo(grown);
        particles = grown;
    }

    /// <summary>Starts a new cycle at time 0, emitting the burst at once from the transform's current pose; particles
    /// already alive carry on. The particles move from the next Update while the object is running.</summary>
    public void Play()
    {
        Prepare();
        playing = true;
        emitting = true;
        time = 0f;
        emitCarry = 0f;
        Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives and the stop is reported when the last has died
    /// (at once, at the next Update, if none is alive).</summary>
    public void Stop() => emitting = false;

    /// <summary>Stops at once: removes every particle, with no stop report.</summary>
    public void Clear()
    {
        playing = false;
        emitting = false;
        live = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now from the transform's current world pose, without starting a
    /// cycle (beyond <see cref="MaxParticles"/> alive the rest are dropped; zero or negative emits none). An effect
    /// that was not playing then plays until they have died and reports the stop.</summary>
    public void Emit(int count)
    {
        Prepare();
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        float cosCone = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathX.Deg2Rad);
        for (int n = 0; n < count && live < particles.Length; n++)
        {
            // A direction evenly spread over the spherical cap around local +Y.
            float z = 1f - Next() * (1f - cosCone);
            float phi = Next() * MathF.Tau;
            float rxy = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            var dir = MathX.Rotate(rotation, new Vector3(rxy * MathF.Cos(phi), z, rxy * MathF.Sin(phi)));
            ref var p = ref particles[live++];
            p.Position = origin + dir * (StartRadius * Next());
            p.Velocity = dir * Range(Speed);
            p.Age = 0f;
            p.Lifetime = MathF.Max(0.01f, Range(Lifetime));
            p.StartSize = Range(Size);
            p.Rotation = Next() * 360f;
            playing = true;
        }
    }

    /// <summary>The size of a particle of this effect now, in metres (start size blended toward
    /// <see cref="EndSizeFactor"/> by age).</summary>
    public float SizeOf(in Particle p) => p.StartSize * (1f + (EndSizeFactor - 1f) * (p.Age / p.Lifetime));

    /// <summary>The colour of a particle of this effect now, from <see cref="ColorOverLife"/> at its age over its lifetime.</summary>
    public Color ColorOf(in Particle p) => ColorOverLife.Evaluate(p.Age / p.Lifetime);

    /// <summary>Ages and moves the particles by the frame's game delta, emits the rate and the looping burst, and
    /// reports the stop to every running, enabled component of the object (OnParticleSystemStopped).</summary>
    protected internal override void Update()
    {
        if (!playing) return;
        float dt = Time.Delta;
        Simulate(dt);
        if (emitting)
        {
            time += dt;
            if (RatePerSecond > 0f)
            {
                emitCarry += RatePerSecond * MathF.Min(dt, MathF.Max(0f, Duration - (time - dt)));
                int n = (int)emitCarry;
                emitCarry -= n;
                if (n > 0) Emit(n);
            }
            if (time >= Duration)
            {
                if (Looping)
                {
                    time -= Duration;
                    Emit(BurstCount);
                }
                else emitting = false;
            }
        }
        if (!emitting && live == 0)
        {
            playing = false;
            ReportStopped();
        }
    }

    // Age, accelerate and move every particle; the dead are swapped out.
    void Simulate(float dt)
    {
        var g = Gravity * dt;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int i = 0;
        while (i < live)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--live];
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    // Tell every running component of the object that the effect stopped.
    void ReportStopped()
    {
        var list = SceneObject.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsActiveAndEnabled) SafeCall.Run(c, Hook.OnParticleSystemStopped);
        }
    }

    // The next random number in [0, 1).
    float Next()
    {
        // xorshift32: small, fast and the same on every machine.
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    // A random number between X and Y of the range.
    float Range(Vector2 r) => r.X + (r.Y - r.X) * Next();
}
