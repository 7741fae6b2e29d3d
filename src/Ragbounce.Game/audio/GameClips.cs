// GameClips: every sound of the game, synthesised at start-up by the engine's synthesiser, so no sound
// files ship.
//
// Notes:
//   Install hands the clips to the engine's clip registry as its loader; the scene builders that give
//   objects sounds call it, so the clips are made on the first look-up by name. Those clips know their
//   lengths but synthesise their samples only when first played (a headless run or a test plays none, and
//   a source's time playing comes from the length alone). A window run synthesises them all ahead on a
//   pool thread and registers them before the first frame.
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>The game's clips, by name.</summary>
public static class GameClips
{
    /// <summary>The names of the clips the game plays, in the order Create makes them.</summary>
    public static readonly string[] Names =
    {
        "bounce", "coin", "pop", "whoosh", "fire", "charge", "shot", "door", "break",
        "reelTick", "reelStop", "medal", "win", "hand",
    };

    static readonly float[] WinNotes = { 523f, 659f, 784f, 1047f };

    // Make the game's clips the engine's registry loads on its first look-up (once; a loader set
    // before is kept).
    public static void Install() => AudioClips.Loader ??= () => Create(lazy: true);

    // Every clip the game needs, named as in Names: synthesised now, or (lazy) when first played.
    public static List<AudioClip> Create(bool lazy = false)
    {
        Func<string, float, Action<ClipBuilder>, AudioClip> make = lazy ? AudioSynth.MakeLazy : AudioSynth.Make;
        var list = new List<AudioClip>(Names.Length);
        list.Add(make("bounce", 0.35f, b => { b.Tone(SynthWave.Sine, 0, 0.35f, 180, 520, 0.9f, 0.005f); b.Tone(SynthWave.Triangle, 0, 0.2f, 90, 200, 0.4f, 0.005f); }));
        list.Add(make("coin", 0.3f, b => { b.Tone(SynthWave.Square, 0, 0.08f, 988, 988, 0.35f, 0.002f); b.Tone(SynthWave.Square, 0.07f, 0.23f, 1319, 1319, 0.35f, 0.002f); }));
        list.Add(make("pop", 0.15f, b => { b.Tone(SynthWave.Noise, 0, 0.08f, 0, 0, 0.8f, 0.001f); b.Tone(SynthWave.Sine, 0, 0.12f, 600, 150, 0.6f, 0.001f); }));
        list.Add(make("whoosh", 0.5f, b => b.Tone(SynthWave.Noise, 0, 0.5f, 0, 0, 0.5f, 0.2f)));
        list.Add(make("fire", 0.7f, b => { b.Tone(SynthWave.Noise, 0, 0.7f, 0, 0, 0.6f, 0.05f); b.Tone(SynthWave.Sine, 0, 0.7f, 70, 50, 0.5f, 0.05f); }));
        list.Add(make("charge", 0.8f, b => b.Tone(SynthWave.Triangle, 0, 0.8f, 200, 900, 0.5f, 0.3f)));
        list.Add(make("shot", 0.5f, b => { b.Tone(SynthWave.Noise, 0, 0.35f, 0, 0, 0.9f, 0.001f); b.Tone(SynthWave.Sine, 0, 0.5f, 120, 40, 0.9f, 0.001f); }));
        list.Add(make("door", 0.4f, b => { b.Tone(SynthWave.Square, 0, 0.4f, 110, 80, 0.3f, 0.01f); b.Tone(SynthWave.Noise, 0, 0.15f, 0, 0, 0.3f, 0.001f); }));
        list.Add(make("break", 0.45f, b => { b.Tone(SynthWave.Noise, 0, 0.45f, 0, 0, 0.9f, 0.001f); b.Tone(SynthWave.Triangle, 0, 0.2f, 300, 90, 0.5f, 0.001f); }));
        list.Add(make("reelTick", 0.05f, b => b.Tone(SynthWave.Square, 0, 0.04f, 1800, 1800, 0.25f, 0.001f)));
        list.Add(make("reelStop", 0.2f, b => { b.Tone(SynthWave.Sine, 0, 0.2f, 660, 660, 0.6f, 0.002f); b.Tone(SynthWave.Noise, 0, 0.03f, 0, 0, 0.3f, 0.001f); }));
        list.Add(make("medal", 0.9f, b => { b.Tone(SynthWave.Sine, 0, 0.9f, 1568, 1568, 0.4f, 0.002f); b.Tone(SynthWave.Sine, 0, 0.9f, 2093, 2093, 0.25f, 0.002f); }));
        list.Add(make("win", 1.2f, b => Arpeggio(b, WinNotes, 0.15f, 0.6f)));
        list.Add(make("hand", 0.3f, b => b.Tone(SynthWave.Triangle, 0, 0.3f, 300, 160, 0.5f, 0.01f)));
        return list;
    }

    // Add rising notes one after another, each a square over a sine an octave down.
    static void Arpeggio(ClipBuilder b, float[] notes, float step, float tail)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            float len = i == notes.Length - 1 ? tail : step * 1.5f;
            b.Tone(SynthWave.Square, i * step, len, notes[i], notes[i], 0.2f, 0.005f);
            b.Tone(SynthWave.Sine, i * step, len, notes[i] * 0.5f, notes[i] * 0.5f, 0.3f, 0.005f);
        }
    }
}
