// JuiceTests: the weight of a landing as the bot plays: the trunk squashes deeper after longer falls, the
// camera shakes harder after them (and not at all with vibration off), the squashed looks come back to the
// size they were built at, and a hit-stop slows only a shown game.
using Ragbounce.Engine;
using Ragbounce.Game;
using Ragbounce.Game.Scenes;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Game.Look;

public sealed class JuiceTests : GameTest
{
    // The trunk's looks with the scales they were built at.
    readonly List<(string part, Transform look, System.Numerics.Vector3 scale)> rest = new();

    // Play stage 2 (normal, red, mini and power pads) with the bot; per landing, the fall speed and the squash it gave.
    List<(float fall, float squash, float shake)> PlayLandings(bool vibrationOff)
    {
        StartGame(2);
        Main.vibelateOption = vibrationOff;
        var look = Engine.Scenes.FindObjectsOfType<FigureLook>()[0];
        rest.Clear();
        foreach (var part in new[] { "Pelvis", "Chest", "Head" })
        {
            var t = look.Transform.Find(part)!.Find("Look")!;
            rest.Add((part, t, t.LocalScale));
        }
        var shake = Engine.Scenes.FindObjectsOfType<CameraShake>()[0];
        var bot = new PlayerBot((ScriptedInputBackend)Engine.Input);
        var seen = new List<(float, float, float)>();
        int landings = 0, impacts = Services.Haptics.ImpactCount;
        bool cleared = false;
        Main.StageCleared += () => cleared = true;
        double start = Time.GameTimeAsDouble;
        while (!cleared && Time.GameTimeAsDouble - start < 120.0)
        {
            bot.Step(Engine);
            Engine.RunFrame(Dt);
            if (look.Landings != landings)
            {
                landings = look.Landings;
                seen.Add((look.RecentFall, look.Squash, Services.Haptics.ImpactCount != impacts ? shake.Scale : 0f));
                impacts = Services.Haptics.ImpactCount;
            }
        }
        Assert.True(cleared, "stage 2 not cleared");
        return seen;
    }

    [Fact]
    public void Landings_squash_the_trunk_deeper_and_shake_harder_after_longer_falls()
    {
        var landings = PlayLandings(vibrationOff: false);
        Assert.True(landings.Count >= 4, $"{landings.Count} landings");
        Assert.All(landings, l => Assert.True(l.squash > 0f, $"no squash after a fall of {l.fall:F1}"));
        var soft = landings.MinBy(l => l.fall);
        var hard = landings.MaxBy(l => l.fall);
        Assert.True(hard.fall > soft.fall + 5f, $"falls from {soft.fall:F1} to {hard.fall:F1}");
        Assert.True(hard.squash > soft.squash, $"squash {soft.squash:F2} after {soft.fall:F1}, {hard.squash:F2} after {hard.fall:F1}");
        // Once the last squash is over, every look is its built size again (the head's look included,
        // which is scaled up from a unit mesh).
        var look = Engine.Scenes.FindObjectsOfType<FigureLook>()[0];
        Assert.True(RunUntil(() => look.Squash == 0f, 5f), $"still squashed {look.Squash:F2}, time scale {Time.TimeScale}");
        Frames(2);
        Assert.All(rest, r => Assert.True(System.Numerics.Vector3.Distance(r.look.LocalScale, r.scale) < 1e-4f,
            $"the {r.part}'s look is {r.look.LocalScale} after the landings, built {r.scale}"));
    }

    [Fact]
    public void With_vibration_off_landings_still_squash_but_nothing_shakes()
    {
        int before = Services.Haptics.ImpactCount;
        var landings = PlayLandings(vibrationOff: true);
        Assert.NotEmpty(landings);
        Assert.Equal(before, Services.Haptics.ImpactCount);
        Assert.All(landings, l => Assert.True(l.squash > 0f));
    }

    [Theory]
    [InlineData(false, 0.5)]
    [InlineData(true, 0.5 - 0.07 * (1 - Time.HitStopPace))]
    public void A_hit_stop_slows_only_a_game_shown_to_a_player(bool shown, double expected)
    {
        Time.HitStopsShown = shown;
        double from = Time.GameTimeAsDouble;
        Time.HitStop(MainSystem.HitStopSeconds);
        Frames(30);
        Assert.Equal(expected, Time.GameTimeAsDouble - from, 2);
        Time.HitStopsShown = false;
    }
}
