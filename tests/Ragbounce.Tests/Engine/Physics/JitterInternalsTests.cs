// JitterInternalsTests: the private members of Jitter2 the engine's adapters rely on are still there.
using System.Reflection;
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

    // The adapters were written against one release; the package reference pins it exactly, and this says
    // so when the pin is moved without looking at them again.
    [Fact]
    public void JitterIsTheReleaseTheAdaptersWereWrittenFor()
    {
        string version = typeof(Jitter2.World).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        Assert.StartsWith("2.13.0+", version, StringComparison.Ordinal);
    }
}
