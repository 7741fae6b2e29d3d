// GameWorldTests: what the game gives the engine where it builds its world: its own gravity (the engine
// starts at standard gravity) and its synthesised sounds, every one a sound of the scene finds by name,
// made at once or at their first play alike.
using System.Numerics;
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;

namespace Ragbounce.Tests.Game;

public sealed class GameWorldTests : GameTest
{
    [Fact]
    public void A_body_in_the_game_scene_falls_at_the_games_gravity_not_the_engines_default()
    {
        Assert.Equal(PhysicsWorld.DefaultGravity, Engine.Physics.Gravity);
        StartGame();
        Assert.Equal(MainSystem.NormalGravity, Physics.Gravity);

        // A free body far from the stage, falling for half a second of fixed steps.
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0f, 500f, 300f);
        ball.AddComponent(new SphereCollider { Radius = 0.2f });
        var body = ball.AddComponent(new RigidBody());
        Engine.Scenes.ActiveScene!.Add(ball);
        double start = Time.GameTimeAsDouble;
        float y0 = ball.Transform.Position.Y;
        RunUntil(() => Time.GameTimeAsDouble - start >= 0.5, 1f);
        float t = (float)(Time.GameTimeAsDouble - start);
        Assert.Equal(MainSystem.NormalGravity.Y * t, body.Velocity.Y, 0.5f);
        Assert.True(y0 - ball.Transform.Position.Y > 0.4f * -MainSystem.NormalGravity.Y * t * t, "the ball did not fall as fast as the game's gravity");
    }

    [Fact]
    public void The_game_makes_every_clip_it_names_audible_and_within_full_scale()
    {
        var clips = GameClips.Create();
        Assert.Equal(GameClips.Names, clips.Select(c => c.Name).ToArray());
        foreach (var c in clips)
        {
            Assert.True(c.Length > 0.02f, c.Name);
            Assert.InRange(c.Samples.Max(MathF.Abs), 0.05f, 1f);
        }
        var again = GameClips.Create();
        for (int i = 0; i < clips.Count; i++) Assert.Equal(clips[i].Samples, again[i].Samples);
    }

    // The registry's loader makes the clips without their samples (a headless run plays none); a source
    // plays one as long as the synthesised clip, and its first play gets the same samples.
    [Fact]
    public void The_clips_made_for_the_registry_synthesise_when_first_played_and_sound_the_same()
    {
        var made = GameClips.Create();
        var lazy = GameClips.Create(lazy: true);
        Assert.Equal(GameClips.Names, lazy.Select(c => c.Name).ToArray());
        for (int i = 0; i < made.Count; i++)
        {
            Assert.False(lazy[i].SamplesMade, lazy[i].Name);
            Assert.Equal(made[i].Length, lazy[i].Length);
            Assert.True(made[i].SamplesMade);
        }
        for (int i = 0; i < made.Count; i++) Assert.Equal(made[i].Samples, lazy[i].Samples);
        Assert.All(lazy, c => Assert.True(c.SamplesMade));

        var wrong = new AudioClip("short", 100, AudioSynth.SampleRate, () => new float[99]);
        Assert.Equal(100f / AudioSynth.SampleRate, wrong.Length);
        Assert.Throws<InvalidOperationException>(() => wrong.Samples);
    }

    [Fact]
    public void Every_sound_of_the_game_scene_finds_its_clip()
    {
        StartGame();
        var sources = new List<AudioSource>();
        foreach (var root in Engine.Scenes.ActiveScene!.Roots) root.GetComponentsInChildren(sources, includeInactive: true);
        Assert.NotEmpty(sources);
        foreach (var s in sources) Assert.True(s.Clip != null && GameClips.Names.Contains(s.ClipName), $"'{s.Name}' has no clip of the game's");
    }
}
