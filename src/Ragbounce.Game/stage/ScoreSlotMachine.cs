// ScoreSlotMachine: the clear panel's score. Three reels of digits spin and stop left to right on the
// digits of the height reached, a medal pops up by the height, a burst plays, a counter rolls random
// values and settles on a quarter of the height, and the next-stage button appears.
//
// Notes:
//   Every reel holds five labels stacked 150 units apart in the reel's local Y (-150 to 450). Each physics
//   step they move a fifth of 150 down (30 units at 0.02 s); a label that stands exactly at -300 wraps
//   back to 450, or, once the reel has been told to stop, the whole reel turns to its digit and stops.
//   The moves are exact in floats (multiples of 30), which is what lets the -300 test meet the value.
//   A stopped reel's labels rest one move below the stop point, so the window is centred 30 units low.
//   The counter's random values come from a table of prebuilt strings: rolling allocates nothing.
//   ConfettiBurst, also here, is the panel's burst: screen-space pieces that fly out and fade.
using System.Globalization;
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game;

/// <summary>The three-reel score display of the clear panel.</summary>
public sealed class ScoreSlotMachine : Component
{
    /// <summary>The reels, left to right: five or more labels each, one digit per label.</summary>
    public List<Text> nums1 = new(), nums2 = new(), nums3 = new();

    /// <summary>The reel is spinning.</summary>
    public bool slot1, slot2, slot3;

    /// <summary>The reel has been told to stop.</summary>
    public bool hit1, hit2, hit3;

    /// <summary>The one-character text each reel stops on.</summary>
    public string num1 = "0", num2 = "0", num3 = "0";

    /// <summary>Start local positions of labels 0 to 4 of every reel, in reel units.</summary>
    public static readonly Vector3 pos_0 = new(0f, -150f, 0f), pos_1 = new(0f, 0f, 0f), pos_2 = new(0f, 150f, 0f), pos_3 = new(0f, 300f, 0f), pos_4 = new(0f, 450f, 0f);

    /// <summary>The height being shown, in metres.</summary>
    public float maxY;

    /// <summary>The counter that ends on the height in metres.</summary>
    public Text? stageHight;

    /// <summary>The medals, the glow put on the one shown, the burst's object and the next-stage button.</summary>
    public SceneObject? gold, silver, bronze, glow, pare, nextBtn;

    /// <summary>A reel's stop sound (also played at the end), the spin sound and the medal sound.</summary>
    public AudioSource? audioSource, audio_chara, audio_medal;

    /// <summary>Seed of the reels' and the counter's random digits.</summary>
    public int randomSeed = 11;

    static readonly Vector3 Step = new(0f, 150f, 0f);
    static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    static readonly string[] Rolls = MakeRolls();
    Random random = new(11);
    int seededWith = 11;

    /// <inheritdoc/>
    protected override void Awake()
    {
        // The machine wakes at the first clear, in play: the generator made with it serves when the seed is its own.
        if (randomSeed != seededWith) random = new Random(randomSeed);
        seededWith = randomSeed;
    }

    // Before play: size the burst's and the confetti's buffers, so that the first clear allocates nothing.
    public void Prepare()
    {
        if (randomSeed != seededWith)
        {
            random = new Random(randomSeed);
            seededWith = randomSeed;
        }
        if (pare == null) return;
        pare.GetComponent<ParticleEffect>()?.Prepare();
        pare.GetComponent<ConfettiBurst>()?.Prepare();
    }

    // Start the machine for a height in metres.
    public void HighestNumber(float maxY)
    {
        ResetSlot();
        this.maxY = maxY;
        // The height as "F0" shows it, formatted on the stack: the reels take their digits from it.
        Span<char> s = stackalloc char[48];
        maxY.TryFormat(s, out int length, "F0", CultureInfo.InvariantCulture);
        if (length == 3)
        {
            num1 = Character(s[0]);
            num2 = Character(s[1]);
            num3 = Character(s[2]);
        }
        else if (length == 2)
        {
            num1 = "0";
            num2 = Character(s[0]);
            num3 = Character(s[1]);
        }
        else
        {
            num1 = "0";
            num2 = "0";
            num3 = Character(s[0]);
        }
        slot1 = true;
        slot2 = true;
        slot3 = true;
        StartRoutine(nameof(SlotMachine), slotMachine);
    }

    // The one-character text of a character of the height: a digit from the table, anything else made.
    static string Character(char c) => c >= '0' && c <= '9' ? Digits[c - '0'] : c.ToString();

    // New random digits, medals hidden, labels back at their start positions.
    void ResetSlot()
    {
        hit1 = false;
        hit2 = false;
        hit3 = false;
        for (int k = 0; k < 5; k++)
        {
            SetDigit(nums1, k);
            SetDigit(nums2, k);
            SetDigit(nums3, k);
        }
        gold?.SetActive(false);
        silver?.SetActive(false);
        bronze?.SetActive(false);
        for (int k = 0; k < 5; k++)
        {
            var p = StartPosition(k);
            if (k < nums1.Count) nums1[k].Transform.LocalPosition = p;
            if (k < nums2.Count) nums2[k].Transform.LocalPosition = p;
            if (k < nums3.Count) nums3[k].Transform.LocalPosition = p;
        }
    }

    void SetDigit(List<Text> reel, int k)
    {
        int d = random.Next(0, 10);
        if (k < reel.Count) reel[k].Value = Digits[d];
    }

    // The start local position of label k (0 to 4).
    public static Vector3 StartPosition(int k) => k switch
    {
        0 => pos_0,
        1 => pos_1,
        2 => pos_2,
        3 => pos_3,
        _ => pos_4,
    };

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        float t = MathF.Min(1f, 10f * Time.FixedDelta);
        if (slot1) Spin(nums1, ref slot1, hit1, num1, t);
        if (slot2) Spin(nums2, ref slot2, hit2, num2, t);
        if (slot3) Spin(nums3, ref slot3, hit3, num3, t);
    }

    // One physics step of one reel: the wrap (or stop) pass, then the move pass.
    static void Spin(List<Text> reel, ref bool slot, bool hit, string num, float t)
    {
        for (int i = 0; i < reel.Count; i++)
        {
            if (reel[i].Transform.LocalPosition.Y != -300f) continue;
            if (hit)
            {
                for (int j = 0; j < reel.Count; j++) reel[j].Value = num;
                slot = false;
            }
            else
            {
                reel[i].Transform.LocalPosition = pos_4;
            }
        }
        for (int i = 0; i < reel.Count; i++)
        {
            var tr = reel[i].Transform;
            var p = tr.LocalPosition;
            var q = p - Step;
            tr.LocalPosition = p + (q - p) * t;
        }
    }

    // The machine's run, a step routine made with the component. Parts: 0 the spin sound, 1-3 the reels
    // stop one by one (the medal with the third), 4 the burst, 4-33 the counter's thirty rolls, 34 the
    // height and the button.
    readonly RoutineStep slotMachine;

    // Make the machine with its routine's delegate.
    public ScoreSlotMachine() => slotMachine = SlotMachine;

    bool SlotMachine(int part, ref float value, out Wait wait)
    {
        wait = Wait.Seconds(0.3f);
        switch (part)
        {
            case 0:
                if (stageHight != null) stageHight.Value = "";
                audio_chara?.Play();
                wait = Wait.Seconds(0.5f);
                return true;
            case 1:
                hit1 = true;
                audioSource?.Play();
                return true;
            case 2:
                hit2 = true;
                audioSource?.Play();
                return true;
            case 3:
                hit3 = true;
                ShowMedal();
                audio_medal?.Play();
                wait = Wait.Seconds(0.1f);
                return true;
            case 4:
                if (pare != null)
                {
                    pare.SetActive(true);
                    pare.GetComponent<ParticleEffect>()?.Play();
                    pare.GetComponent<ConfettiBurst>()?.Play();
                }
                return Roll(out wait);
        }
        if (part < 34) return Roll(out wait);
        if (stageHight != null) stageHight.Value = NumberLabels.Metres(maxY * 0.25f);
        audioSource?.Play();
        audio_chara?.Stop();
        MainSystem.inst?.WinSnd();
        slot1 = false;
        slot2 = false;
        slot3 = false;
        nextBtn?.SetActive(true);
        wait = default;
        return false;
    }

    // One roll of the counter: a random value, then 0.01 s.
    bool Roll(out Wait wait)
    {
        if (stageHight != null) stageHight.Value = Rolls[random.Next(0, 100)];
        wait = Wait.Seconds(0.01f);
        return true;
    }

    // The medal by the height pops up, with the glow on it.
    void ShowMedal()
    {
        var medal = maxY > 100f ? gold : maxY > 50f ? silver : bronze;
        if (medal == null) return;
        medal.SetActive(true);
        medal.Transform.PunchScale(new Vector3(1.1f, 1.1f, 1.1f), 0.2f, 10, 1f);
        if (glow != null)
        {
            glow.Transform.Position = medal.Transform.Position;
            glow.SetActive(true);
        }
    }

    static string[] MakeRolls()
    {
        var rolls = new string[100];
        for (int i = 0; i < rolls.Length; i++) rolls[i] = i.ToString(CultureInfo.InvariantCulture) + "M";
        return rolls;
    }
}

/// <summary>A screen-space burst: pieces fly out from the object's point, fall and fade.</summary>
public sealed class ConfettiBurst : Component
{
    /// <summary>The pieces, made by the panel builder (they start hidden).</summary>
    public List<Image> pieces = new();

    /// <summary>Seconds a burst lasts.</summary>
    public float duration = 1.4f;

    /// <summary>Start speed range in reference units per second, and the pull down.</summary>
    public float minSpeed = 500f, maxSpeed = 1100f, gravity = 1400f;

    /// <summary>Piece colours, picked in turn.</summary>
    public Color[] colors = { new(1f, 0.8f, 0.2f), new(1f, 0.4f, 0.3f), new(0.3f, 0.75f, 1f), new(0.45f, 0.9f, 0.45f), new(0.85f, 0.5f, 1f) };

    Vector2[] velocity = Array.Empty<Vector2>();
    Vector2[] position = Array.Empty<Vector2>();
    float age = -1f;
    readonly Random random = new(5);

    // Size the pieces' buffers now (before play), so that the first burst allocates nothing.
    public void Prepare()
    {
        if (velocity.Length == pieces.Count) return;
        velocity = new Vector2[pieces.Count];
        position = new Vector2[pieces.Count];
    }

    // Throw every piece out from the centre.
    public void Play()
    {
        Prepare();
        for (int i = 0; i < pieces.Count; i++)
        {
            float a = random.NextSingle() * MathF.PI * 2f;
            float s = minSpeed + random.NextSingle() * (maxSpeed - minSpeed);
            velocity[i] = new Vector2(MathF.Cos(a) * s, MathF.Sin(a) * s + 350f);
            position[i] = Vector2.Zero;
            var c = colors[i % colors.Length];
            pieces[i].Color = c;
            pieces[i].Transform.LocalPosition = Vector3.Zero;
            pieces[i].SceneObject.SetActive(true);
        }
        age = 0f;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (age < 0f) return;
        float dt = Time.Delta;
        age += dt;
        float fade = 1f - Math.Clamp(age / duration, 0f, 1f);
        for (int i = 0; i < pieces.Count; i++)
        {
            velocity[i].Y -= gravity * dt;
            position[i] += velocity[i] * dt;
            var img = pieces[i];
            img.Transform.LocalPosition = new Vector3(position[i].X, position[i].Y, 0f);
            var c = img.Color;
            img.Color = new Color(c.R, c.G, c.B, fade);
        }
        if (age < duration) return;
        age = -1f;
        for (int i = 0; i < pieces.Count; i++) pieces[i].SceneObject.SetActive(false);
    }
}
