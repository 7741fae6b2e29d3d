// JitterInternalsTests: the private members of Jitter2 the engine's adapters rely on are still there.
using System.Reflection;
using System.Xml.Linq;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine.Physics;

public sealed class JitterInternalsTests
{
    public static TheoryData<string> Adapters() => [.. JitterDependency.Adapters];

    // An adapter does without a member that is gone, so a new Jitter2 would only make play slower and
    // allocate more; here it fails and names the member.
    [Theory]
    [MemberData(nameof(Adapters))]
    public void EveryPrivateMemberAnAdapterReliesOnIsThere(string adapter)
    {
        var missing = JitterDependency.MissingMembers(adapter);
        Assert.True(missing.Count == 0, adapter + " relies on members of Jitter2 that this version lacks: " + string.Join(", ", missing));
    }

    // The NativeAOT build keeps what the adapters reach by the trimmer descriptor beside them: every member
    // it names must exist in this Jitter2 (else it keeps nothing and says nothing), and every container
    // JitterReserve names in its lists must be in it (else the published game loses that reservation).
    [Fact]
    public void TheTrimmerDescriptorKeepsWhatTheAdaptersNameAndNamesOnlyWhatExists()
    {
        var jitter = XDocument.Load(DescriptorPath()).Root!.Elements("assembly").Single(a => (string?)a.Attribute("fullname") == "Jitter2");
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var stale = new List<string>();
        var kept = new HashSet<string>();
        foreach (var type in jitter.Elements("type"))
        {
            string name = (string)type.Attribute("fullname")!;
            var t = typeof(Jitter2.World).Assembly.GetType(name.Replace('/', '+'));
            if (t == null) { stale.Add(name); continue; }
            foreach (var member in type.Elements())
            {
                string m = (string?)member.Attribute("name") ?? ".ctor";
                bool there = member.Name.LocalName switch
                {
                    "field" => t.GetField(m, all) != null,
                    "method" => m == ".ctor" ? t.GetConstructors(all).Length > 0 : t.GetMethods(all).Any(x => x.Name == m),
                    _ => t.GetProperty(m, all) != null,
                };
                if (!there) stale.Add(name + "." + m);
                kept.Add(t.Name + "." + m);
            }
        }
        Assert.True(stale.Count == 0, "JitterMembers.xml names members this Jitter2 lacks: " + string.Join(", ", stale));
        var left = JitterDependency.NamedContainers.Where(c => !kept.Contains(c)).ToList();
        Assert.True(left.Count == 0, "JitterMembers.xml does not keep: " + string.Join(", ", left));
    }

    static string DescriptorPath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ragbounce.slnx")))
                return Path.Combine(d.FullName, "src", "Ragbounce.Engine", "Physics", "JitterMembers.xml");
        throw new DirectoryNotFoundException("the repository's root is not above " + AppContext.BaseDirectory);
    }

    // The adapters were written against one release; the package reference pins it exactly, and this says
    // so when the pin is moved without looking at them again.
    [Fact]
    public void JitterIsTheReleaseTheAdaptersWereWrittenFor()
    {
        string version = typeof(Jitter2.World).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.StartsWith("2.13.0+", version, StringComparison.Ordinal);
    }

    // Jitter2 makes its narrow-phase solver per thread, at the first deep overlap (about 35 KB). A window
    // run makes the engine on a pool thread while the window opens and runs frames on another: the solver
    // must be ready on the thread that steps the world, before the first landing needs it.
    [Fact]
    public void TheThreadThatStepsTheWorldHasItsNarrowPhaseSolverBeforeTheFirstOverlap()
    {
        EngineLoop? engine = null;
        OnNewThread(() => engine = new EngineLoop());
        var meter = new AllocationMeter();
        OnNewThread(() =>
        {
            engine!.RunFrame(0.02f);
            var sphere = new SphereShape(1f);
            var box = new BoxShape(1f);
            var q = JQuaternion.Identity;
            meter.Part("the first deep overlap on the stepping thread", () =>
                NarrowPhase.MprEpa(sphere, box, q, q, JVector.Zero, new JVector(0.25f, 0f, 0f), out _, out _, out _, out _));
        });
        engine!.Dispose();
        Assert.True(meter.Bytes == 0, meter.Where);
    }

    // Run an action on a thread of its own, to its end; what it throws is thrown here.
    static void OnNewThread(Action action)
    {
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try { action(); }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        thread.Join();
        if (failed != null) throw new InvalidOperationException("the thread failed", failed);
    }
}
