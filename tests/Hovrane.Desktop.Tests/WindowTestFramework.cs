using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Hovrane.Desktop.Tests.WindowTestFramework", "Hovrane.Desktop.Tests")]

namespace Hovrane.Desktop.Tests;

/// <summary>Runs every test case of this project on its own, several at once, each app window on a display of its own.</summary>
/// <remarks>
/// xUnit runs the cases of one class (and so the rows of one theory, such as the repository's
/// scripts) one after another; here each case is its own collection, so they spread over the
/// workers. How many run at once: <c>HOVRANE_WINDOW_TESTS</c> when it is a positive whole number,
/// else half the processors this process may use, at least 2. Each window runs a whole app with
/// software GL, so one per processor would starve their frame loops and make waits run late.
/// </remarks>
public sealed class WindowTestFramework(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    /// <summary>How many test cases run at once (see the class's remarks).</summary>
    public static int TestsAtOnce() =>
        int.TryParse(Environment.GetEnvironmentVariable("HOVRANE_WINDOW_TESTS"), out var n) && n > 0
            ? n
            : Math.Max(2, Environment.ProcessorCount / 2);

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assembly, ISourceInformationProvider sources, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assembly, sources, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new CaseByCaseRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    /// <summary>Runs each test case as a collection of its own, <see cref="TestsAtOnce"/> at a time, the longest first.</summary>
    /// <remarks>A long case started last would run on alone at the end; so the cases start in the
    /// order of how long they took the last time (kept in <c>out/window-tests/durations.tsv</c>),
    /// cases not timed yet first, as they may be long too.</remarks>
    private sealed class CaseByCaseRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
        IMessageSink executionMessages, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, executionMessages, options)
    {
        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellation)
        {
            var durations = ReadDurations();
            var cases = TestCases.OrderByDescending(c => durations.GetValueOrDefault(c.DisplayName, double.MaxValue)).ToList();
            using var slots = new SemaphoreSlim(TestsAtOnce());
            var runs = new List<Task<RunSummary>>();
            foreach (var testCase in cases)
            {
                await slots.WaitAsync();
                var collection = MoveToOwnCollection(testCase);
                runs.Add(Task.Run(async () =>
                {
                    try { return await RunTestCollectionAsync(messageBus, collection, [testCase], cancellation); }
                    finally { slots.Release(); }
                }));
            }
            var results = await Task.WhenAll(runs);
            for (var i = 0; i < cases.Count; i++) durations[cases[i].DisplayName] = (double)results[i].Time;
            WriteDurations(durations);
            var summary = new RunSummary();
            foreach (var run in results) summary.Aggregate(run);
            return summary;
        }

        private static string DurationsFile => Path.Combine(AppWindow.RepoRoot(), "out", "window-tests", "durations.tsv");

        /// <summary>Seconds each case took when it last ran, by display name; empty when never written or unreadable.</summary>
        private static Dictionary<string, double> ReadDurations()
        {
            var durations = new Dictionary<string, double>();
            try
            {
                foreach (var line in File.ReadLines(DurationsFile))
                    if (line.Split('\t') is [var seconds, var name] && double.TryParse(seconds, System.Globalization.CultureInfo.InvariantCulture, out var s))
                        durations[name] = s;
            }
            catch (IOException) { }
            return durations;
        }

        private static void WriteDurations(Dictionary<string, double> durations)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DurationsFile)!);
            var temporary = $"{DurationsFile}.{Environment.ProcessId}";
            File.WriteAllLines(temporary, durations.Select(d => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{d.Value:F1}\t{d.Key}")));
            File.Move(temporary, DurationsFile, overwrite: true);
        }

        /// <summary>Gives the case a collection, class and method of its own and returns the collection.</summary>
        /// <remarks>Runners report the start and end of a test method by the method's identity, which
        /// comes from its class and collection: two rows of one theory running at once would start
        /// "the same" method twice. The case's own identity (what results are matched by) leaves the
        /// collection out, so it stays the same. xUnit sets a case's method only when it is made,
        /// hence the setter through reflection.</remarks>
        private ITestCollection MoveToOwnCollection(IXunitTestCase testCase)
        {
            var original = testCase.TestMethod;
            var collection = new TestCollection(TestAssembly, null, testCase.DisplayName);
            var method = new TestMethod(new TestClass(collection, original.TestClass.Class), original.Method);
            typeof(TestMethodTestCase).GetProperty(nameof(TestMethodTestCase.TestMethod))!.SetValue(testCase, method);
            return collection;
        }
    }
}
