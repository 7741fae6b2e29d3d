// StageCensus: what each try of a stage placed and what of it did its action in play, and the coins of
// the whole run; written into the run's stats file as "coinsCollected" and "stageReport".
//
// Notes:
//   A try starts with BeginTry (every start or restart of a stage) and gathers until the next one. Kinds
//   are free strings the game names (its stage file's gadget kinds); each try keeps one count per kind
//   placed and one per kind fired. Counting is in place: the records live in flat arrays made for a
//   number of tries and kinds up front (64 and 32), so a count, a new try, a first kind seen or a clear
//   allocates nothing in play; past that room they grow by doubling.
//   Counts made before the first try go to the run's coin total only.
using System.Text.Json;

namespace Ragbounce.Engine;

/// <summary>Per stage try: the stage, whether it was cleared, falls, coins and gadget kinds placed and fired.</summary>
public sealed class StageCensus
{
    struct Try
    {
        public int Stage, Level, Falls, CoinsPlaced, CoinsCollected;
        public bool Cleared;
    }

    int kindRoom = 32;
    readonly List<string> kinds = new(32);
    readonly Dictionary<string, int> index = new(32, StringComparer.Ordinal);
    Try[] tries = new Try[64];
    int[] placed = new int[64 * 32], fired = new int[64 * 32];
    int count;

    /// <summary>Coins collected in the whole run.</summary>
    public int CoinsCollected { get; private set; }

    /// <summary>How many tries have started.</summary>
    public int TryCount => count;

    /// <summary>
    /// Starts a new try, which gathers every count until the next call: at each start or restart of a
    /// stage. <paramref name="stage"/> is the stage's 1-based number in the stage list,
    /// <paramref name="level"/> the level played; neither is checked. Allocates only past 64 tries, where
    /// the records double. Frame thread.
    /// </summary>
    public void BeginTry(int stage, int level)
    {
        if (count == tries.Length) Grow(tries.Length * 2, kindRoom);
        tries[count] = new Try { Stage = stage, Level = level };
        Array.Clear(placed, count * kindRoom, kindRoom);
        Array.Clear(fired, count * kindRoom, kindRoom);
        count++;
    }

    /// <summary>
    /// Counts <paramref name="n"/> objects of a kind placed in the current try (kinds are ordinal,
    /// case-sensitive; <see cref="CoinKind"/> also adds to the try's coins placed). Ignored before the
    /// first try and for n of 0 or less; a null kind throws. A kind never seen before is remembered; only
    /// past 32 kinds does that allocate (the records double). Frame thread.
    /// </summary>
    public void Place(string kind, int n)
    {
        if (count == 0 || n <= 0) return;
        int k = Kind(kind); // first: remembering a new kind may grow the arrays
        placed[Row() + k] += n;
        if (kind == CoinKind) tries[count - 1].CoinsPlaced += n;
    }

    /// <summary>Counts one action of a gadget of a kind in the current try; ignored before the first try. A new kind allocates as in <see cref="Place"/>.</summary>
    public void Fire(string kind)
    {
        if (count == 0) return;
        int k = Kind(kind);
        fired[Row() + k]++;
    }

    /// <summary>
    /// Counts one coin collected: always in <see cref="CoinsCollected"/>, and once a try has begun also in
    /// that try's coins and its <see cref="CoinKind"/> fired count.
    /// </summary>
    public void CoinCollected()
    {
        CoinsCollected++;
        if (count == 0) return;
        tries[count - 1].CoinsCollected++;
        int k = Kind(CoinKind);
        fired[Row() + k]++;
    }

    /// <summary>Marks the current try as cleared (its goal reached); ignored before the first try. Calling it twice changes nothing.</summary>
    public void Cleared()
    {
        if (count > 0) tries[count - 1].Cleared = true;
    }

    /// <summary>Counts one fall onto the dead line in the current try; ignored before the first try.</summary>
    public void Fell()
    {
        if (count > 0) tries[count - 1].Falls++;
    }

    /// <summary>The kind name of coins.</summary>
    public const string CoinKind = "coin";

    /// <summary>One try as read back (tests and tools; allocates).</summary>
    public sealed record TryReport(int Stage, int Level, bool Cleared, int Falls, int CoinsPlaced, int CoinsCollected,
        IReadOnlyDictionary<string, int> Placed, IReadOnlyDictionary<string, int> Fired);

    /// <summary>
    /// A copy of try <paramref name="i"/> (0-based, in the order begun): placed counts for the kinds
    /// placed, fired counts for every kind placed or fired. Out of range throws
    /// <see cref="ArgumentOutOfRangeException"/>. Allocates: for tests and tools, not for play.
    /// </summary>
    public TryReport Report(int i)
    {
        if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
        var t = tries[i];
        var p = new Dictionary<string, int>(StringComparer.Ordinal);
        var f = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int k = 0; k < kinds.Count; k++)
        {
            int pl = placed[i * kindRoom + k], fi = fired[i * kindRoom + k];
            if (pl > 0) p[kinds[k]] = pl;
            if (pl > 0 || fi > 0) f[kinds[k]] = fi;
        }
        return new TryReport(t.Stage, t.Level, t.Cleared, t.Falls, t.CoinsPlaced, t.CoinsCollected, p, f);
    }

    /// <summary>
    /// Writes "coinsCollected" and the "stageReport" array (one object per try) as properties of the
    /// JSON object the writer has open. "placed" lists the kinds placed; "fired" every kind placed (0
    /// where it never fired) and every kind that fired.
    /// </summary>
    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteNumber("coinsCollected", CoinsCollected);
        w.WriteStartArray("stageReport");
        for (int i = 0; i < count; i++)
        {
            var t = tries[i];
            w.WriteStartObject();
            w.WriteNumber("stage", t.Stage);
            w.WriteNumber("level", t.Level);
            w.WriteBoolean("cleared", t.Cleared);
            w.WriteNumber("falls", t.Falls);
            w.WriteNumber("coinsPlaced", t.CoinsPlaced);
            w.WriteNumber("coinsCollected", t.CoinsCollected);
            w.WriteStartObject("placed");
            for (int k = 0; k < kinds.Count; k++)
                if (placed[i * kindRoom + k] > 0) w.WriteNumber(kinds[k], placed[i * kindRoom + k]);
            w.WriteEndObject();
            w.WriteStartObject("fired");
            for (int k = 0; k < kinds.Count; k++)
                if (placed[i * kindRoom + k] > 0 || fired[i * kindRoom + k] > 0) w.WriteNumber(kinds[k], fired[i * kindRoom + k]);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    int Row() => (count - 1) * kindRoom;

    // The column of a kind, remembering it the first time.
    int Kind(string kind)
    {
        if (index.TryGetValue(kind, out int k)) return k;
        if (kinds.Count == kindRoom) Grow(tries.Length, kindRoom * 2);
        k = kinds.Count;
        kinds.Add(kind);
        index[kind] = k;
        return k;
    }

    // Make room for more tries or more kinds, keeping every count.
    void Grow(int tryRoom, int newKindRoom)
    {
        var p = new int[tryRoom * newKindRoom];
        var f = new int[tryRoom * newKindRoom];
        for (int i = 0; i < count; i++)
        {
            Array.Copy(placed, i * kindRoom, p, i * newKindRoom, kindRoom);
            Array.Copy(fired, i * kindRoom, f, i * newKindRoom, kindRoom);
        }
        placed = p;
        fired = f;
        kindRoom = newKindRoom;
        if (tries.Length != tryRoom) Array.Resize(ref tries, tryRoom);
    }
}
