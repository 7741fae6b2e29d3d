// TestProgress: the test run says how far it has got: one line as each test class finishes.
//
// Notes:
//   The lines go out as xunit diagnostic messages (switched on in xunit.runner.json), which `dotnet test`
//   prints as they come: the classes finished of all, the tests run so far, the time since the start, then
//   the class, its tests and time; a class that runs long also gets a line every half minute.
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ragbounce.Tests;

/// <summary>xunit's own framework, with a line of progress for each finished test class.</summary>
public sealed class ProgressFramework : XunitTestFramework
{
    // xunit's own diagnostics stay unshown, as they are without this framework; only the progress lines
    // go to the sink the runner prints.
    public ProgressFramework(IMessageSink messageSink) : base(new NullMessageSink()) => progressSink = messageSink;

    readonly IMessageSink progressSink;

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink, progressSink);

    sealed class Executor : XunitTestFrameworkExecutor
    {
        readonly IMessageSink progressSink;

        public Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink, IMessageSink progressSink)
            : base(assemblyName, sourceInformationProvider, diagnosticMessageSink) => this.progressSink = progressSink;

        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            var cases = testCases.ToList();
            int classes = cases.Select(c => c.TestMethod.TestClass.Class.Name).Distinct(StringComparer.Ordinal).Count();
            var progress = new ProgressSink(executionMessageSink, progressSink, classes);
            using var runner = new XunitTestAssemblyRunner(TestAssembly, cases, DiagnosticMessageSink, progress, executionOptions);
            await runner.RunAsync();
        }
    }

    // Passes every message on; a finished class sends a progress line, and so does a class still running
    // half a minute after the last line.
    sealed class ProgressSink(IMessageSink inner, IMessageSink diagnostics, int classes) : LongLivedMarshalByRefObject, IMessageSink
    {
        static readonly TimeSpan Quiet = TimeSpan.FromSeconds(30);

        readonly Stopwatch clock = Stopwatch.StartNew();
        readonly object gate = new();
        int classesDone, testsDone, testsInClasses;
        TimeSpan lastLine;

        public bool OnMessage(IMessageSinkMessage message)
        {
            lock (gate)
            {
                if (message is ITestFinished test)
                {
                    testsDone++;
                    if (clock.Elapsed - lastLine >= Quiet)
                        Say("[{0,3}/{1} classes, {2,4} tests, {3,4:F0} s] {4}: running", classesDone, classes, testsDone, clock.Elapsed.TotalSeconds, Short(test.TestClass.Class.Name));
                }
                else if (message is ITestClassFinished finished)
                {
                    classesDone++;
                    // A theory whose cases cannot be listed ahead reports each case it ran in the class's count.
                    testsInClasses += finished.TestsRun;
                    testsDone = Math.Max(testsDone, testsInClasses);
                    Say("[{0,3}/{1} classes, {2,4} tests, {3,4:F0} s] {4}: {5} tests in {6:F1} s{7}",
                        classesDone, classes, testsDone, clock.Elapsed.TotalSeconds, Short(finished.TestClass.Class.Name), finished.TestsRun, finished.ExecutionTime,
                        finished.TestsFailed > 0 ? ", " + finished.TestsFailed + " FAILED" : "");
                }
            }
            return inner.OnMessage(message);
        }

        void Say(string format, params object[] args)
        {
            lastLine = clock.Elapsed;
            diagnostics.OnMessage(new DiagnosticMessage(string.Format(CultureInfo.InvariantCulture, format, args)));
        }

        static string Short(string name) => name.StartsWith("Ragbounce.Tests.", StringComparison.Ordinal) ? name["Ragbounce.Tests.".Length..] : name;
    }
}
