// StageRecords: what the player has done on each stage, kept in the settings store: the best height and
// the best medal per stage, and the furthest stage ever reached.
//
// Notes:
//   Keys: "best<n>" (whole metres, 0 or more) and "medal<n>" (0 none, 1 bronze, 2 silver, 3 gold) for
//   stage n counted from 1, and "StageReached" (the highest stage number the player may pick on the map).
//   "Stage" stays the next stage to play: replaying an early stage from the map moves it back, but the
//   furthest stage reached never goes down, so no progress is lost on the map.
//   The medal follows the clear panel's rule (gold above 100 m, silver above 50 m, else bronze).
//   The key texts are made once for the stages of the content, so a clear builds no string.
using System.Globalization;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>Per-stage best heights and medals, and the furthest stage reached.</summary>
public static class StageRecords
{
    /// <summary>The key of the furthest stage reached.</summary>
    public const string ReachedKey = "StageReached";

    /// <summary>The highest stage number a record is kept for.</summary>
    public const int MaxStages = 999;

    /// <summary>The medals, from none to gold.</summary>
    public const int None = 0, Bronze = 1, Silver = 2, Gold = 3;

    static readonly Lock gate = new();
    static string[] bestKeys = Array.Empty<string>(), medalKeys = Array.Empty<string>();

    // Make the key texts for stages 1..count (more are made on demand).
    public static void Prepare(int count)
    {
        count = Math.Clamp(count, 0, MaxStages);
        lock (gate)
        {
            if (bestKeys.Length >= count) return;
            var b = new string[count];
            var m = new string[count];
            for (int i = 0; i < count; i++)
            {
                string n = (i + 1).ToString(CultureInfo.InvariantCulture);
                b[i] = "best" + n;
                m[i] = "medal" + n;
            }
            bestKeys = b;
            medalKeys = m;
        }
    }

    /// <summary>The key of stage n's best height.</summary>
    public static string BestKey(int stage)
    {
        Prepare(stage);
        return bestKeys[stage - 1];
    }

    /// <summary>The key of stage n's best medal.</summary>
    public static string MedalKey(int stage)
    {
        Prepare(stage);
        return medalKeys[stage - 1];
    }

    // The medal a height earns.
    public static int MedalFor(float maxY) => maxY > 100f ? Gold : maxY > 50f ? Silver : Bronze;

    // Stage n's best height in whole metres (0 if never cleared).
    public static int Best(int stage) => Valid(stage) ? Settings.GetIntIn(BestKey(stage), 0, 0, int.MaxValue) : 0;

    // Stage n's best medal (None if never cleared).
    public static int Medal(int stage) => Valid(stage) ? Settings.GetIntIn(MedalKey(stage), None, None, Gold) : None;

    // The highest stage the player may pick: the furthest reached or the next to play, whichever is later.
    public static int Reached()
    {
        int next = Settings.GetIntIn("Stage", 1, 1, int.MaxValue - 1);
        int reached = Settings.GetIntIn(ReachedKey, 1, 1, int.MaxValue - 1);
        return Math.Max(next, reached);
    }

    /// <summary>What a clear beat: the stage's best height, its best medal.</summary>
    public readonly record struct Beaten(bool Best, bool Medal);

    // Record a clear of stage n at height maxY and the next stage it leads to; says what was beaten.
    public static Beaten Record(int stage, float maxY, int nextStage)
    {
        if (nextStage > 0 && nextStage > Settings.GetIntIn(ReachedKey, 1, 1, int.MaxValue - 1)) Settings.SetInt(ReachedKey, nextStage);
        if (!Valid(stage) || !float.IsFinite(maxY)) return default;
        int metres = (int)MathF.Round(Math.Clamp(maxY, 0f, 1e9f), MidpointRounding.ToEven);
        int oldBest = Best(stage), oldMedal = Medal(stage), medal = MedalFor(maxY);
        bool best = metres > oldBest, better = medal > oldMedal;
        if (best) Settings.SetInt(BestKey(stage), metres);
        if (better) Settings.SetInt(MedalKey(stage), medal);
        // A first clear sets both; it is news only where something stood before.
        return new Beaten(best && oldMedal != None, better && oldMedal != None);
    }

    static bool Valid(int stage) => stage >= 1 && stage <= MaxStages;
}
