// ParticleEffectTests: bursts live, fall and stop on game time; a finished non-looping effect reports once.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Rendering;

public sealed class ParticleEffectTests : EngineTest
{
    /// <summary>
    /// Sits on the same object as the effect, where the stop message reaches it. StoppedAt stays at
    /// -1 until the first report.
    /// </summary>
    sealed class StopCounter : Component
    {
        public int Stops;
        public float StoppedAt = -1;

        protected override void OnParticleSystemStopped()
        {
            Stops++;
            StoppedAt = Time.GameTime;
        }
    }

    (ParticleEffect fx, StopCounter counter) Build(bool looping = false, bool playOnEnable = true)
    {
        ParticleEffect? fx = null;
        StopCounter? counter = null;
        LoadScene(s =>
        {
            var o = s.Create("fx");
            // Both ends of Lifetime are 0.5, so the particles of a burst die together. Duration is
            // shorter, 0.2 s, which separates the end of emitting from the death of the last
            // particle.
            fx = o.AddComponent(new ParticleEffect { Looping = looping, PlayOnEnable = playOnEnable, Duration = 0.2f, BurstCount = 10, Lifetime = new Vector2(0.5f, 0.5f), Seed = 3 });
            counter = o.AddComponent(new StopCounter());
        });
        return (fx!, counter!);
    }

    [Fact]
    public void NonLoopingBurstReportsOnceAfterItsLastParticleDies()
    {
        var (fx, counter) = Build();
        // The burst is already out when LoadScene returns, before any frame has run.
        Assert.Equal(10, fx.ParticleCount);
        // 25 frames are about 0.42 s: past the 0.2 s duration but short of the 0.5 s lifetime, so
        // a report now would be too early.
        Frames(25);
        Assert.Equal(0, counter.Stops);
        Frames(20);
        Assert.Equal(1, counter.Stops);
        // The window leaves three frames after 0.5 s for the effect to notice that its last
        // particle has died.
        Assert.InRange(counter.StoppedAt, 0.5f, 0.55f);
        Assert.False(fx.IsPlaying);
        Frames(60);
        Assert.Equal(1, counter.Stops);
    }

    [Fact]
    public void PlayingAgainReportsAgain()
    {
        var (fx, counter) = Build();
        Frames(40);
        fx.Play();
        Frames(40);
        Assert.Equal(2, counter.Stops);
    }

    [Fact]
    public void LoopingEffectNeverStops()
    {
        var (fx, counter) = Build(looping: true);
        // Five seconds are 25 durations, so the effect has to keep starting new rounds.
        Frames(300);
        Assert.Equal(0, counter.Stops);
        Assert.True(fx.IsPlaying);
        Assert.True(fx.ParticleCount > 0);
    }

    [Fact]
    public void DeactivatingClearsWithoutAReportAndReactivatingPlaysAgain()
    {
        var (fx, counter) = Build();
        Frames(5);
        // After 5 frames the particles are still young. Deactivation removes them at once, and the
        // 60 idle frames show that no late report follows.
        fx.SceneObject.SetActive(false);
        Frames(60);
        Assert.Equal(0, counter.Stops);
        Assert.Equal(0, fx.ParticleCount);
        fx.SceneObject.SetActive(true);
        Assert.Equal(10, fx.ParticleCount);
        Frames(40);
        Assert.Equal(1, counter.Stops);
    }

    [Fact]
    public void GravityPullsParticlesDown()
    {
        // Play on enable is off so that gravity and speed are set before any particle is born.
        var (fx, _) = Build(playOnEnable: false);
        fx.Gravity = new Vector3(0, -20, 0);
        fx.Speed = Vector2.Zero;
        fx.Play();
        // After 15 frames, 0.25 s, a fall from rest is about 20 * 0.25 * 0.25 / 2 = 0.625, past
        // the 0.5 asked for, and the particles are only halfway through their life.
        Frames(15);
        foreach (var p in fx.Particles)
        {
            Assert.True(p.Position.Y < -0.5f, $"particle at {p.Position} should have fallen");
            Assert.Equal(0f, p.Position.X, 4);
        }
    }

    [Fact]
    public void SameSeedGivesTheSameParticles()
    {
        var (a, _) = Build(playOnEnable: false);
        a.Seed = 42;
        a.Play();
        // The first run is copied out before Clear and the second Play. The seed is then assigned
        // again, so both runs start from the same point.
        var first = a.Particles.ToArray();
        a.Clear();
        a.Seed = 42;
        a.Play();
        Assert.Equal(first, a.Particles.ToArray());
    }

    [Fact]
    public void SizeAndColourFollowTheLife()
    {
        // The effect is in no scene: size and colour come from its settings and the particle's
        // age. At half life the size is 2 * 0.5 = 1 and the alpha is midway from 1 to 0.
        var fx = new ParticleEffect { EndSizeFactor = 0f, ColorOverLife = Gradient.TwoColor(Color.White, Color.Clear) };
        var p = new Particle { StartSize = 2f, Lifetime = 1f, Age = 0.5f };
        Assert.Equal(1f, fx.SizeOf(p), 4);
        Assert.Equal(0.5f, fx.ColorOf(p).A, 4);
    }
    /// <summary>
    /// The burst has 10 particles, so the caps cover a shrink that drops some, an exact fit and a
    /// growth.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(10)]
    [InlineData(64)]
    public void ResizingWhileParticlesLiveKeepsThoseThatFit(int max)
    {
        var (fx, counter) = Build();
        Frames(3);
        var before = fx.Particles.ToArray();
        fx.MaxParticles = max;
        // Emitting none adds no particle, yet the new cap must hold afterwards. The survivors are
        // the first ones, in the same order and unchanged.
        fx.Emit(0);
        Assert.Equal(Math.Min(before.Length, max), fx.ParticleCount);
        Assert.Equal(before.AsSpan(0, fx.ParticleCount).ToArray(), fx.Particles.ToArray());
        // Asking for more than fits fills the effect to its cap and drops the rest without an
        // error.
        fx.Emit(100);
        Assert.Equal(max, fx.ParticleCount);
        Frames(60);
        Assert.Equal(0, fx.ParticleCount);
        Assert.Equal(1, counter.Stops);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void ACapBelowOneHoldsOneParticleAndPlaysWithoutAllocating(int max)
    {
        var (fx, _) = Build(playOnEnable: false);
        fx.MaxParticles = max;
        // Prepare runs before the meter, and the delegate is built once outside it, so neither
        // counts towards the bytes.
        fx.Prepare();
        Action play = () => { fx.Play(); fx.Emit(3); };
        var meter = new AllocationMeter();
        // Repeated rounds play and emit while the single place is already taken; the count must
        // still end at 1.
        for (int i = 0; i < 3; i++) meter.Part("ParticleEffect.Play", play);
        Assert.Equal(1, fx.ParticleCount);
        Assert.True(meter.Bytes == 0, meter.Where);
    }
}
