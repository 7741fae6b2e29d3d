// CodeWarmup: compiles ahead, at load, every method of the game's own assemblies and of the physics
// library, so that no frame of play stops to compile code it reaches for the first time.
//
// Notes:
//   Much of the game runs first only well into play: the first contact of the figure with a pad (the
//   physics library's contact solver and narrow phase), the first stage clear (the finish, the slot
//   machine, the balloon men, the switch to the next stage), each gadget's first use. Compiled on first
//   call, fully optimised, that code took a headless minute of play 90 compiles and 150-160 ms of the
//   main thread's ~390 ms (a window run shows it as dropped frames at the first clear): without this
//   pass a headless minute's frames take 0.3 ms on average instead of 0.1, the 99th percentile 1.0 ms
//   instead of 0.2. Compiled here it is ready when play gets there. Methods are found by enumeration,
//   never by name, so a new version of either library changes only what gets compiled.
//   Where the assemblies carry ahead-of-time code (a Release build of the game) that code is taken up
//   instead and the whole pass costs about 100 ms; from IL alone (the tests, the bench) it compiles some
//   5,200 methods, spread over a few pool threads (about 0.6 s on four). Generic code is left to the
//   JIT: its instantiations are only known when used, except for the physics library's contact code, which
//   PhysicsWarmup runs in a world of its own (the first contact in play compiled it: a 30 ms step), and the
//   framework's vector sine and cosine, called once. A method that cannot be prepared is skipped: the
//   warm-up only ever saves time. It runs once per process; a second call waits for the first.
//   Headless runs wait for it before their first frame, as the bench does; a window run starts it after
//   its first frame, beside the splash, so the first frame is not kept waiting.
//   A NativeAOT build has all its code compiled already and no JIT to prepare with: there the pass is
//   skipped (RuntimeFeature.IsDynamicCodeCompiled is false) and its reflection is compiled out.
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>Compiles ahead the game's and the physics library's code.</summary>
public static class CodeWarmup
{
    const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly object Gate = new();
    static Task? running;

    /// <summary>How many methods the last pass prepared (for the start-up log and the bench).</summary>
    public static int Prepared { get; private set; }

    // The assemblies whose code is compiled ahead: the engine, the game, the services, the desktop host
    // and the physics library.
    static Assembly[] Assemblies() =>
    [
        typeof(EngineLoop).Assembly,
        typeof(Ragbounce.Game.Scenes.GameScene).Assembly,
        typeof(Ragbounce.Platform.ServiceConfig).Assembly,
        typeof(CodeWarmup).Assembly,
        typeof(Jitter2.World).Assembly,
    ];

    /// <summary>Starts the pass on pool threads, once per process; the task ends when it has (at once where nothing is compiled at run time).</summary>
    public static Task Start()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return Task.CompletedTask;
        lock (Gate) return running ??= Task.Run(RunAll);
    }

    /// <summary>Compiles ahead and waits until it is done (the first call does the work; later calls return at once).</summary>
    public static void Run() => Start().GetAwaiter().GetResult();

    // Prepare every concrete, non-generic method body of the assemblies, the types shared out over a few
    // threads. Never throws.
    static void RunAll()
    {
        try
        {
            var types = new List<Type>(4096);
            foreach (var asm in Assemblies()) types.AddRange(LoadableTypes(asm));
            int next = -1, count = 0;
            int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
            var workers = new Task[threads];
            for (int w = 0; w < threads; w++)
                workers[w] = Task.Run(() =>
                {
                    int mine = 0;
                    for (int i = Interlocked.Increment(ref next); i < types.Count; i = Interlocked.Increment(ref next))
                        mine += PrepareType(types[i]);
                    Interlocked.Add(ref count, mine);
                });
            // Jitter2's contact code is generic, so the pass above leaves it out: a few contacts in a world of
            // its own compile it beside the workers.
            WarmPhysics();
            Task.WaitAll(workers);
            Prepared = count;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A warm-up that fails changes nothing but the time the first calls take.
        }
    }

    // Run the physics library's contact code once, and the framework's vector sine and cosine (generic
    // too: the optimised code of the rotation builders calls it, and its first call in play compiled it on
    // the frame's thread, some 8 ms); a failure only leaves them to be compiled in play.
    static void WarmPhysics()
    {
        try
        {
            PhysicsWarmup.Run();
            _ = System.Runtime.Intrinsics.Vector128.SinCos(System.Runtime.Intrinsics.Vector128.Create(0.5f));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // As with a method that cannot be prepared: the warm-up only ever saves time.
        }
    }

    // The types of an assembly that load. A trimmed build lists only the types it kept, and the pass only
    // prepares what is listed, so nothing here relies on a member that trimming could remove.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only the types that are there are prepared; a missing one is simply not listed.")]
    static IEnumerable<Type> LoadableTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }

    // Prepare one type's methods and constructors; how many were prepared.
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only the methods that are there are prepared; a removed one is simply not listed.")]
    static int PrepareType(Type type)
    {
        if (type.ContainsGenericParameters || type.IsInterface) return 0;
        int n = 0;
        foreach (var m in type.GetMethods(All)) n += Prepare(m);
        foreach (var c in type.GetConstructors(All)) n += Prepare(c);
        return n;
    }

    // Prepare one method with a body of its own; 1 when it was.
    static int Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return 0;
        if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return 0;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return 0;
        try
        {
            RuntimeHelpers.PrepareMethod(m.MethodHandle);
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a method's preparation throws stays here: a worker that stopped would leave the rest
            // of its share, and the table after it, to be compiled in play.
            return 0;
        }
    }
}
