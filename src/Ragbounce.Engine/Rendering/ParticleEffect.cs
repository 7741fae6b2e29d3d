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

/// <summary>A particle system: emission, motion, size and colour over life, and the stop report.</summary>
public sealed class ParticleEffect : Component
{
    Particle[] particles = Array.Empty<Particle>();
    int live;
    float time, emitCarry;
    bool playing, emitting;
    uint rng = 0x9E3779B9u;

    /// <summary>Seconds of game time an emission cycle lasts.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Start again at the end of each cycle; a looping effect never stops by itself.</summary>
    public bool Looping { get; set; }

    /// <summary>Start playing whenever the object becomes active.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount { get; set; } = 20;

    /// <summary>Particles emitted per second of the cycle, besides the burst.</summary>
    public float RatePerSecond { get; set; }

    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 256;

    /// <summary>Shortest and longest life, in seconds of game time.</summary>
    public Vector2 Lifetime { get; set; } = new(0.6f, 1.0f);

    /// <summary>Slowest and fastest start speed, in world units per second.</summary>
    public Vector2 Speed { get; set; } = new(3f, 6f);

    /// <summary>Smallest and largest start size, in world units.</summary>
    public Vector2 Size { get; set; } = new(0.2f, 0.4f);

    /// <summary>Size factor at the end of life (1: constant; 0: shrinks away).</summary>
    public float EndSizeFactor { get; set; }

    /// <summary>Acceleration in world units per second squared (gravity).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Fraction of speed lost per second (air drag).</summary>
    public float Drag { get; set; }

    /// <summary>Half-angle in degrees of the cone, around the object's local +Y, that particles leave along (180: all round).</summary>
    public float ConeAngle { get; set; } = 180f;

    /// <summary>Radius of the sphere particles start in, in world units.</summary>
    public float StartRadius { get; set; }

    /// <summary>Colour over life, from birth (0) to death (1).</summary>
    public Gradient ColorOverLife { get; set; } = Gradient.TwoColor(Color.White, Color.White.WithAlpha(0f));

    /// <summary>The texture of each particle (null: a soft disc).</summary>
    public Texture? Texture { get; set; }

    /// <summary>Blend by adding light (sparks, fire) instead of covering.</summary>
    public bool Additive { get; set; }

    /// <summary>Seed of the effect's random numbers.</summary>
    public uint Seed
    {
        get => rng;
        set => rng = value == 0 ? 1u : value;
    }

    /// <summary>Whether the effect is playing (emitting, or particles still alive).</summary>
    public bool IsPlaying => playing;

    /// <summary>How many particles are alive.</summary>
    public int ParticleCount => live;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, live);

    /// <summary>Seconds of game time since the cycle began.</summary>
    public float CycleTime => time;

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        playing = false;
        emitting = false;
        live = 0;
    }

    // Size the particle array now (pools do it when they make a copy), so the first Play allocates nothing.
    public void Prepare()
    {
        if (particles.Length != MaxParticles) particles = new Particle[Math.Max(1, MaxParticles)];
    }

    // Start a new cycle (emitting the burst at once); particles already alive carry on.
    public void Play()
    {
        if (particles.Length != MaxParticles) particles = new Particle[Math.Max(1, MaxParticles)];
        playing = true;
        emitting = true;
        time = 0f;
        emitCarry = 0f;
        Emit(BurstCount);
    }

    // Stop emitting; live particles finish their lives and the stop is reported then.
    public void Stop() => emitting = false;

    // Stop at once: remove every particle, with no stop report.
    public void Clear()
    {
        playing = false;
        emitting = false;
        live = 0;
    }

    // Emit particles now (beyond MaxParticles the rest are dropped).
    public void Emit(int count)
    {
        if (particles.Length != MaxParticles) particles = new Particle[Math.Max(1, MaxParticles)];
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

    // Size of particle i now, in world units.
    public float SizeOf(in Particle p) => p.StartSize * (1f + (EndSizeFactor - 1f) * (p.Age / p.Lifetime));

    // Colour of particle i now.
    public Color ColorOf(in Particle p) => ColorOverLife.Evaluate(p.Age / p.Lifetime);

    /// <inheritdoc/>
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
