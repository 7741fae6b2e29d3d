// MainSystem: the run director. This file holds its state, start-up, the stage lifecycle, the settings
// and the body-state operations; the launches, special sequences, camera and effects are in the other
// MainSystem.*.cs files of this folder.
//
// Notes:
//   Every other component reaches the director through MainSystem.inst. Delayed calls go by method name
//   ("CameraReset", "BuffControll", "ISCaller"). Every restart, retry or stage change first ends the try
//   it leaves (EndTry): what that try set going never reaches the next one. Only "ISCaller", the ad
//   pacing, outlives it.
//   Random choices (the stage past the end of the list) come from one seeded generator, so a run with
//   the same input is the same run.
using System.Globalization;
using System.Numerics;
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Game;

/// <summary>The run director of the game scene.</summary>
public sealed partial class MainSystem : Component
{
    /// <summary>The one director.</summary>
    public static MainSystem inst = null!;

    // ---------------------------------------------------------------- configuration (scene data)

    /// <summary>Test mode: start at stageLevel, send no analytics, show no interval-gated ad.</summary>
    public bool test_mode;

    /// <summary>Authoring mode: only the pools are filled; no stage starts.</summary>
    public bool create_mode;

    /// <summary>The 1-based number of the stage being played.</summary>
    public int stageLevel = 1;

    /// <summary>Base launch power.</summary>
    public float power = 30f;

    /// <summary>Narrowest and widest field of view, in degrees.</summary>
    public float minCameraView = 50f, maxCameraView = 60f;

    /// <summary>How many of each pooled effect and of each pooled stage item are made at start.</summary>
    public int prefabCnt = 5, itemsCnt = 20;

    /// <summary>Combo label colour by combo count (at least 15).</summary>
    public List<Color> comboColors = new();

    /// <summary>Seed of the director's random choices.</summary>
    public int randomSeed = 1;

    // ---------------------------------------------------------------- scene references

    public List<SceneObject> stage = new();
    public SceneObject playerObj = null!;
    public List<RigidBody> playerRigs = new();
    public SceneObject hip = null!;
    public List<TransData> playerTrans = new();
    public ScoreSlotMachine? scoreSlotMachine;
    public AudioSource? winningSound;
    public Text stageText = null!, endStage = null!, maxHight = null!, meda = null!, combo = null!;
    public SceneObject holdUI = null!, background = null!, clear = null!, restartBtn = null!, retryBtn = null!, optionBtn = null!, cpIcon = null!;
    public SceneObject crown = null!, confetti = null!, line = null!;
    public List<Transform> balloonMans = new();
    public Material? tram_Normal, tram_Black;
    public Transform backgroundObj = null!, buildingObj = null!, arrow = null!, maxLine = null!, tong = null!;
    public SceneObject magnet = null!;
    public Transform? ufo;

    // ---------------------------------------------------------------- run state

    public int nowStageNum;
    public SceneObject? nowStage;
    public bool play, final, flatTrigger, ending, boost;
    public RocketItemController? rocket;
    public int jumpCnt, lastJumper;
    public float maxY;
    public float jumperHigher;
    public float jumpPower;
    public bool jumpNow, hooking;

    /// <summary>Game time of the last conveyor release (the hooks hold off for a moment after it).</summary>
    public double hookReleasedAt = double.NegativeInfinity;
    public float upperPoint, tongHigher;
    public int audioCnt;
    public bool vibelateOption, soundsOption;
    public RigidBody hipRig = null!;
    public Vector3 cameraPos, backPos;
    public bool chekcer;
    public Transform? boostObj;

    Random random = new(1);
    bool subscribed;

    /// <summary>Raised when a stage is cleared (for run figures and the player bot).</summary>
    public event Action? StageCleared;

    // ---------------------------------------------------------------- lifecycle

    // Make the director with its step routines' delegates, so that starting one in play allocates nothing.
    public MainSystem()
    {
        jumperNormal = Jumper_normal;
        jumperRed = Jumper_Red;
        jumperPowerd = Jumper_Powerd;
        breakStep = Break;
        finalJump = FinalJump;
        grapUpper = GrapUpper;
        magnetStarter = MagnetStarter;
        fxHitV2 = FX_Hit_v2;
        cameraReset = CameraReset;
        buffControll = BuffControll;
        isCaller = ISCaller;
    }

    // The delayed calls' delegates, made once.
    readonly Action cameraReset, buffControll, isCaller;

    /// <inheritdoc/>
    protected override void Awake()
    {
        if (inst == null || inst.IsDestroyed) inst = this;
        Time.TargetFrameRate = 60;
        Tweens.Reserve(300, 50);
        random = new Random(randomSeed);
        HeightLabels.For(0f);
        NumberLabels.Build();
        // Trails overlap when launches come quickly; far more than this never run at once.
        ReserveStepRoutines<Trail>(16);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (inst == this) inst = null!;
        if (subscribed) Services.Ads.Interstitial.Hidden -= OnInterstitialDismissed;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        backPos = backgroundObj.Position;
        PoolManager.inst.Initialize_FX(prefabCnt);
        PoolManager.inst.Initialize_Items(itemsCnt);
        PoolManager.inst.ReserveForStages(stage);
        scoreSlotMachine?.Prepare();
        hipRig = hip.GetComponent<RigidBody>()!;
        if (!create_mode)
        {
            if (test_mode)
            {
                nowStageNum = stageLevel <= stage.Count ? stageLevel - 1 : random.Next(0, stage.Count);
                RestartStage();
            }
            else
            {
                StageStarter();
            }
        }
        Services.Ads.Interstitial.Hidden += OnInterstitialDismissed;
        subscribed = true;
    }

    /// <summary>The highest stage number kept: the stage after it is still a number, and a clear there stays there.</summary>
    public const int MaxStage = int.MaxValue - 1;

    // The stored stage to play next, 1..MaxStage (a higher number than there are stages plays a random
    // one); anything else stored is replaced by 1 with one warning.
    public static int StoredStage() => Settings.GetIntIn("Stage", 1, 1, MaxStage);

    // The stored best height in whole metres, never negative.
    public static int StoredBest() => Settings.GetIntIn("Higher", 0, 0, int.MaxValue);

    // An option switch of the options screen: 0 on, 1 off.
    static bool StoredOff(string key) => Settings.GetIntIn(key, 0, 0, 1) != 0;

    // The stage after a stage, saturating at MaxStage.
    static int After(int level) => level < MaxStage ? level + 1 : MaxStage;

    // First launch marker, settings, stage choice, then the stage.
    void StageStarter()
    {
        // A marker other than 0 or 1 still says the game was started before: keep the progress.
        if (Settings.GetIntIn("PlayerCheck", 0, 0, 1, replaceWith: 1) == 0)
        {
            if (!test_mode) EventsManager.instance?.ClearStage(0);
            Settings.SetInt("PlayerCheck", 1);
            Settings.SetInt("Stage", 1);
        }
        vibelateOption = StoredOff("vibe");
        soundsOption = StoredOff("sound");
        maxHight.Value = NumberLabels.Best(StoredBest());
        UIControllManager.inst?.StartUpdate();
        stageLevel = StoredStage();
        nowStageNum = stageLevel <= stage.Count ? stageLevel - 1 : random.Next(0, stage.Count);
        RestartStage();
    }

    // Reset and start the stage at nowStageNum.
    public void RestartStage()
    {
        ControllPause();
        ResetMaster();
        SliderSystem.inst.controlSwitch = true;
        Physics.IgnoreLayerCollision(8, 9, false);
        var s = stage[nowStageNum];
        s.SetActive(true);
        s.GetComponent<StageUpdater>()!.ObjectReset();
        Census.BeginTry(nowStageNum + 1, stageLevel, s.GetComponent<StageUpdater>()!.placed);
        nowStage = s;
        CallLater(nameof(CameraReset), cameraReset, 0.1f);
        stageText.Value = StageLabel(stageLevel);
        CallLater(nameof(BuffControll), buffControll, 0.5f);
        if (!test_mode) EventsManager.instance?.TryStage(StoredStage());
    }

    // Advance to the next stage (the clear panel's control).
    public void NextStage()
    {
        ResetMaster();
        int count = stage.Count;
        int current = (stageLevel - 1) % count;
        int next = stageLevel + 1 <= count ? current + 1 : random.Next(0, count);
        nowStageNum = next;
        nowStage?.SetActive(false);
        if (current >= 0 && current < count) stage[current].SetActive(false);
        stage[next].SetActive(true);
        stage[next].GetComponent<StageUpdater>()!.ObjectReset();
        stageLevel = After(stageLevel);
        Census.BeginTry(next + 1, stageLevel, stage[next].GetComponent<StageUpdater>()!.placed);
        nowStage = stage[next];
        CallLater(nameof(CameraReset), cameraReset, 0.1f);
        stageText.Value = StageLabel(stageLevel);
        if (!test_mode) EventsManager.instance?.TryStage(StoredStage());
        StartRoutine(nameof(GrapUpper), grapUpper);
    }

    // The body reached the goal: record the clear and hand over to the finish sequence.
    public void ClearGame()
    {
        upperPoint = ReturnHip().Position.Y;
        ControllPause();
        retryBtn.SetActive(false);
        optionBtn.SetActive(false);
        stageText.Enabled = false;
        endStage.Value = StageLabel(stageLevel);
        SliderSystem.inst.Stopper();
        EnderManager.inst.FinishEvent();
        if (!test_mode) EventsManager.instance?.ClearStage(StoredStage());
        Settings.SetInt("Stage", After(stageLevel));
        if (EngineLoop.Current != null) EngineLoop.Current.Stats.StagesCleared++;
        Census.Cleared();
        StageCleared?.Invoke();
    }

    // Show the clear panel and update the best height; a new best crowns the figure for the finish.
    public void ClearUI()
    {
        background.SetActive(true);
        clear.SetActive(true);
        combo.Transform.Parent?.SceneObject.SetActive(false);
        meda.Transform.Parent?.SceneObject.SetActive(false);
        scoreSlotMachine?.HighestNumber(maxY);
        // The stage's own records; the panel says what this clear beat.
        int played = nowStage != null ? stage.IndexOf(nowStage) + 1 : 0;
        var beaten = StageRecords.Record(played, maxY, After(stageLevel));
        if (newRecord != null)
        {
            newRecord.Value = beaten.Best && beaten.Medal ? NewBestAndMedal : beaten.Best ? NewBest : NewMedal;
            newRecord.SceneObject.SetActive(beaten.Best || beaten.Medal);
            if (beaten.Best || beaten.Medal) newRecord.Transform.PunchScale(new Vector3(0.3f, 0.3f, 0f), 0.4f, 3, 0.6f);
        }
        if (maxY > StoredBest())
        {
            // The best height as "F0" rounds it, formatted on the stack: a new best must build no string.
            Span<char> text = stackalloc char[48];
            maxY.TryFormat(text, out int written, "F0", CultureInfo.InvariantCulture);
            Settings.SetInt("Higher", int.Parse(text[..written], NumberStyles.Integer, CultureInfo.InvariantCulture));
            maxHight.Value = NumberLabels.Best(maxY);
            crown.SetActive(true);
        }
        CallLater(nameof(ISCaller), isCaller, 1.7f);
    }

    /// <summary>The clear panel's note of a beaten record (hidden when nothing was beaten).</summary>
    public Text? newRecord;

    /// <summary>The notes the clear panel shows for a beaten best height, medal, or both.</summary>
    public const string NewBest = "NEW BEST!", NewMedal = "NEW MEDAL!", NewBestAndMedal = "NEW BEST + MEDAL!";

    // Play stage n from its start (the stage keypad and the stage map); the furthest stage reached is
    // kept first, since the stored next stage moves to n.
    public void GoToStage(int n)
    {
        int reached = StageRecords.Reached();
        if (reached > Settings.GetIntIn(StageRecords.ReachedKey, 1, 1, int.MaxValue - 1)) Settings.SetInt(StageRecords.ReachedKey, reached);
        Settings.SetInt("Stage", n);
        stageLevel = n;
        nowStageNum = stageLevel - 1;
        foreach (var s in stage) s.SetActive(false);
        RestartStage();
    }

    // Put "STAGE n" on the clear panel.
    void StageClearUISetter() => endStage.Value = StageLabel(stageLevel);

    static string StageLabel(int level) => NumberLabels.Stage(level);

    // The director's step routines that belong to one try: the launches, the brake, the final jump, the
    // rise into the next stage and the magnet display.
    static readonly string[] TryRoutines = { "Jumper_normal", "Jumper_Red", "Jumper_Powerd", "Break", "FinalJump", nameof(GrapUpper), "MagnetStarter" };

    // End everything the try being left set going, so that none of it fires in the next one: every routine
    // and delayed call of its stage (the finish wait, a carry, a launch pad's clean-up, a stopper's delay),
    // the director's own try routines and restart calls, the push rhythm and the hand's opening. The
    // full-screen ad's delayed ask is left alone: it paces ads across tries.
    void EndTry()
    {
        nowStage?.EndRoutinesAndCalls();
        foreach (var name in TryRoutines) StopRoutine(name);
        CancelCall(nameof(CameraReset));
        CancelCall(nameof(BuffControll));
        SliderSystem.inst.Stopper();
        HandController.inst.StopHand();
        magnet.SetActive(false);
        hooking = false;
        hookReleasedAt = double.NegativeInfinity;
    }

    // Reset the run state and the figure, within one frame.
    void ResetMaster()
    {
        EndTry();
        cpIcon.SetActive(true);
        retryBtn.SetActive(true);
        optionBtn.SetActive(true);
        IdleReset();
        Physics.Gravity = NormalGravity;
        var animator = playerObj.GetComponent<Animator>();
        if (animator != null)
        {
            animator.Enabled = false;
            animator.Rebind();
        }
        var rigger = hip.GetComponent<PlayerRigger>();
        if (rigger != null) rigger.check = false;
        background.SetActive(false);
        clear.SetActive(false);
        ComboUpdater(0);
        rocket = null;
        final = false;
        SliderSystem.inst.controlSwitch = false;
        flatTrigger = false;
        confetti.SetActive(false);
        boost = false;
        meda.Transform.Parent?.SceneObject.SetActive(true);
        PlayerReset();
        play = false;
        maxY = 0f;
        ending = false;
        stageText.Enabled = true;
        lastJumper = 0;
        line.SetActive(true);
        crown.SetActive(false);
        foreach (var b in balloonMans) b.SceneObject.SetActive(false);
        balloonMans.Clear();
        Physics.IgnoreLayerCollision(8, 9, false);
    }

    // The animated model back to its idle pose under the figure.
    void IdleReset()
    {
        if (playerObj.Transform.ChildCount == 0) return;
        var model = playerObj.Transform.GetChild(0);
        model.Rotation = Quaternion.Normalize(new Quaternion(0f, 0.7f, 0f, -0.7f));
        model.LocalPosition = Vector3.Zero;
    }

    // Open the input after a restart.
    void BuffControll()
    {
        ControllRestart();
        holdUI.SetActive(true);
        HandController.inst.audioSource?.Play();
    }

    // Ask the interval gate for a full-screen ad once the stored stage is past 3.
    void ISCaller()
    {
        if (StoredStage() > 3 && !test_mode)
            TimeInterstitialShower.instance?.CheckTimeAndShowInterstitial("IS");
    }

    // Every odd-numbered dismissal of a full-screen ad starts an audio ad.
    void OnInterstitialDismissed(string adUnitId, AdInfo adInfo)
    {
        if (audioCnt % 2 == 0) AudioAdsManager.instance?.CustomShowAudioAd();
        audioCnt++;
    }

    // Start the run (first touch).
    public void GameStart()
    {
        play = true;
        holdUI.SetActive(false);
        cpIcon.SetActive(false);
        PlayerUnlock();
        HandController.inst.OpenHand();
    }

    // The body crossed the dead line: show the restart panel.
    public void UI_Deadzone()
    {
        background.SetActive(true);
        restartBtn.SetActive(true);
        CallLater(nameof(ISCaller), isCaller, 0.5f);
        if (EngineLoop.Current != null) EngineLoop.Current.Stats.Falls++;
        Census.Fell();
    }

    // Hide the restart panel and restart the stage.
    public void UI_Restart()
    {
        background.SetActive(false);
        restartBtn.SetActive(false);
        RestartStage();
    }

    // Reload the game scene.
    public void Replay() => EngineLoop.Current?.Scenes.Load("SampleScene");

    // Every rig kinematic, in its start pose.
    public void PlayerReset()
    {
        for (int i = 0; i < playerRigs.Count; i++)
        {
            var rig = playerRigs[i];
            rig.IsKinematic = true;
            rig.Transform.SetPositionAndRotation(playerTrans[i].pos, playerTrans[i].rot);
        }
    }

    // Move the whole figure, every rig by the same offset, so that its pelvis comes to the point.
    public void MoveFigureTo(Vector3 pelvisAt)
    {
        var offset = pelvisAt - ReturnHip().Position;
        foreach (var rig in playerRigs) rig.Transform.Position += offset;
    }

    // Every rig dynamic.
    public void PlayerUnlock()
    {
        foreach (var rig in playerRigs) rig.IsKinematic = false;
    }

    // Every rig kinematic where it is.
    public void PlayerStopper()
    {
        foreach (var rig in playerRigs) rig.IsKinematic = true;
    }

    // Lock touch input.
    public static void ControllPause() => SliderSystem.inst.controlSwitch = true;

    // Unlock touch input.
    public static void ControllRestart() => SliderSystem.inst.controlSwitch = false;

    public static bool GetJump() => inst.jumpNow;
    public static void SetJump(bool value) => inst.jumpNow = value;
    public static int GetjumpCnt() => inst.jumpCnt;
    public static bool GetVibe() => inst.vibelateOption;
    public static void SetVibe(bool value) => inst.vibelateOption = value;
    public static bool GetSounds() => inst.soundsOption;
    public static void SetSounds(bool value) => inst.soundsOption = value;

    // ---------------------------------------------------------------- authoring

    // Capture the start pose of every rig (the list is emptied by the caller first).
    internal void SetTrans()
    {
        foreach (var rig in playerRigs) playerTrans.Add(new TransData(rig.Transform.Position, rig.Transform.Rotation));
    }

    // Capture every stage's coin layout.
    internal void TransDataSaver()
    {
        foreach (var s in stage) s.GetComponent<StageUpdater>()!.CoinDataUpdate();
    }

    // Capture every stage's object layout.
    internal void ObjsDataSaver()
    {
        foreach (var s in stage) s.GetComponent<StageUpdater>()!.ObjDataUpdate();
    }
}
