// ChildRunTest: what the whole-process cases share: a temporary folder of the test's own, a loopback
// endpoint that answers each child run's access report at once (so no run waits on its retries), and the
// log kept off the test's standard error.
using Ragbounce.Engine;
using Ragbounce.Tests.Access;

namespace Ragbounce.Tests.Robustness;

/// <summary>A test class that runs the real executable against a folder and an endpoint of its own.</summary>
public abstract class ChildRunTest : IDisposable
{
    readonly TempDir temp;

    /// <summary>The test's temporary folder (it exists and is empty when the test starts).</summary>
    protected readonly string root;

    /// <summary>The endpoint every child run sends its access report to (see <see cref="WithEndpoint"/>).</summary>
    protected readonly LoopbackServer server = new();

    protected ChildRunTest(string label)
    {
        Log.EchoToStandardError = false;
        temp = new TempDir(label);
        root = temp.Path;
    }

    /// <summary>The arguments of a child run followed by the setting that points its access report at <see cref="server"/>.</summary>
    protected string[] WithEndpoint(params string[] args) => [.. args, "--set", "access.testUrl=" + server.Url];

    public virtual void Dispose()
    {
        server.Dispose();
        temp.Dispose();
        GC.SuppressFinalize(this);
    }
}
