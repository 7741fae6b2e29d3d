// AccessTest: the base of the access-library tests: a loopback endpoint, a data directory that lives
// across simulated game starts, a known machine id and locale, and the log lines of the run.
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Platform;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Access;

/// <summary>Starts and stops "the game" (an engine on one data directory) against a loopback server.</summary>
public abstract class AccessTest : EngineTest
{
    /// <summary>The machine id the device services read.</summary>
    protected const string MachineId = "0123456789abcdef0123456789abcdef";

    readonly List<string> lines = new(1024); // room: the listener allocates nothing in a frame a test measures
    readonly string root;

    protected AccessTest()
    {
        root = Path.Combine(Path.GetTempPath(), "ragbounce-access-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(root, "data");
        Directory.CreateDirectory(DataDir);
        string machineIdFile = Path.Combine(root, "machine-id");
        File.WriteAllText(machineIdFile, MachineId + "\n");

        Server = new LoopbackServer();
        Services.Config = new ServiceConfig();
        Services.Config.Set("access.testUrl", Server.Url);
        // A phone's endpoint must be https: the same server, over TLS with the tests' own root.
        Services.Config.Set("access.url", Server.SecureUrl);
        Env["LANG"] = "en_GB.UTF-8";
        Services.Device = new DeviceServices(() => Services.Config, k => Env.GetValueOrDefault(k), [machineIdFile]);
        Services.Http = new HttpService(TimeSpan.FromSeconds(5), LoopbackTls.Certificate);
        Accessor.RetryDelayMilliseconds = 10;
        Ostrel.Reset();
        Log.MessageLogged += OnLog;
        Run = Engine;
    }

    /// <summary>The endpoint the reports go to.</summary>
    protected LoopbackServer Server { get; }

    /// <summary>The data directory shared by every start of this test.</summary>
    protected string DataDir { get; }

    /// <summary>The environment the device services see (LANG and the like).</summary>
    protected Dictionary<string, string?> Env { get; } = new();

    /// <summary>The engine of the current start.</summary>
    protected EngineLoop Run { get; private set; }

    /// <summary>Every line logged so far.</summary>
    protected List<string> Lines
    {
        get { lock (lines) return new List<string>(lines); }
    }

    void OnLog(LogLevel level, string message)
    {
        lock (lines) lines.Add(message);
    }

    // How many logged lines equal the text.
    protected int CountLines(string text) => Lines.Count(l => l == text);

    // Start the game: a fresh process state, an engine on the data directory, the library installed and
    // the first scene loaded. As in the desktop game, a component of the first scene may read the custom
    // user id while it is created, before the after-load entry runs.
    protected EngineLoop StartGame(bool userIdReadByTheScene = false)
    {
        Run.Dispose();
        Ostrel.Reset();
        Run = new EngineLoop(new SettingsStore(DataDir));
        Run.Scenes.Register("first", s =>
        {
            var root = s.Create("Root");
            if (userIdReadByTheScene) root.AddComponent<UserIdReader>();
        });
        Ostrel.Install(Run);
        Run.Scenes.LoadNow("first");
        return Run;
    }

    /// <summary>Reads the custom user id when it is created, as the ad manager does.</summary>
    sealed class UserIdReader : Component
    {
        protected override void Awake() => _ = Ostrel.CustomUserID;
    }

    // Quit the game: the engine writes its settings and goes away.
    protected void QuitGame() => Run.Dispose();

    // Run frames (with short real pauses) until the condition holds; fail after the wall-clock limit.
    protected void FramesUntil(Func<bool> done, double seconds = 20, float dt = Dt)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < limit)
        {
            Run.RunFrame(dt);
            if (done()) return;
            Thread.Sleep(2);
        }
        Assert.Fail("condition not reached within " + seconds + " s");
    }

    // Run frames for a stretch of wall-clock time.
    protected void FramesFor(double seconds)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < limit)
        {
            Run.RunFrame(Dt);
            Thread.Sleep(2);
        }
    }

    // Whether the current report has finished (answered, or given up).
    protected static bool ReportSettled() => Ostrel.accessor is { InFlight: false };

    public override void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Run.Dispose();
        Server.Dispose();
        Services.Http.Dispose();
        Services.Http = new HttpService(TimeSpan.FromSeconds(HttpService.DefaultTimeoutSeconds));
        Services.Device = new DeviceServices();
        Services.Config = new ServiceConfig();
        Accessor.RetryDelayMilliseconds = Accessor.RETRY_DELAY_MILLISECOND;
        Ostrel.UtcNow = () => DateTimeOffset.UtcNow;
        Ostrel.Reset();
        try { Directory.Delete(root, true); }
        catch (IOException) { }
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
