using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Brimvale.Tests;

/// <summary>
/// One test assembly run as several shards, each an assembly of its own run in its own process (one object world per
/// process), so they run side by side. A shard names the assembly that runs it and the namespaces, classes or single
/// tests (class name, a dot, method name) it takes; where two shards name a test, the longer name wins, so one long
/// class can be shared out. The one shard that names none takes every test no other shard names. The test assembly
/// itself, run on its own (as a filtered run of one project is), runs every test; the solution never runs it, only
/// its shards, so that none of them waits for it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class TestShardAttribute(string assembly, params string[] prefixes) : Attribute
{
    public string Assembly { get; } = assembly;
    public string[] Prefixes { get; } = prefixes;

    /// <summary>
    /// Whether the shard <paramref name="shard"/> (an assembly's name) runs the test <paramref name="testName"/> (its
    /// class's full name, a dot and its method) of <paramref name="testAssembly"/>, which names the shards.
    /// </summary>
    public static bool Runs(string? shard, Assembly testAssembly, string testName)
    {
        var shards = testAssembly.GetCustomAttributes<TestShardAttribute>().ToArray();
        if (shards.FirstOrDefault(s => s.Assembly == shard) is not { } mine) return true;
        var owner = shards
            .SelectMany(s => s.Prefixes.Where(p => testName == p || testName.StartsWith(p + ".", StringComparison.Ordinal)).Select(p => (Shard: s, p.Length)))
            .OrderByDescending(o => o.Length)
            .Select(o => o.Shard)
            .FirstOrDefault();
        return owner == mine || owner is null && mine.Prefixes.Length == 0;
    }
}

/// <summary>
/// On a shard's assembly: the assembly whose tests it runs. The tests are compiled once, into that assembly; each
/// shard is an assembly of its own only so that it runs in a process of its own.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ShardOfAttribute(string tests) : Attribute
{
    public string Tests { get; } = tests;

    /// <summary>The assembly whose tests <paramref name="shard"/> runs: the one it names, else its own.</summary>
    public static Assembly TestsOf(Assembly shard) =>
        shard.GetCustomAttribute<ShardOfAttribute>() is { } of ? Assembly.Load(of.Tests) : shard;
}

/// <summary>
/// The xunit framework of the test assemblies: it finds only the tests of this assembly's shard, and before a run it
/// says how many of the tests it runs are skipped and why (a window test without a display), so a run that skipped
/// them does not pass in silence.
/// </summary>
public sealed class ShardedTestFramework(IMessageSink diagnosticMessageSink) : XunitTestFramework(diagnosticMessageSink)
{
    public const string TypeName = "Brimvale.Tests.ShardedTestFramework";
    public const string AssemblyName = "Brimvale.Tests.Harness";

    protected override ITestFrameworkDiscoverer CreateDiscoverer(IAssemblyInfo assemblyInfo)
    {
        var shard = (assemblyInfo as IReflectionAssemblyInfo)?.Assembly;
        var tests = shard is null ? null : ShardOfAttribute.TestsOf(shard);
        return new Discoverer(tests is null ? assemblyInfo : Reflector.Wrap(tests), shard?.GetName().Name, tests, SourceInformationProvider, DiagnosticMessageSink);
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(ShardOfAttribute.TestsOf(Assembly.Load(assemblyName)).GetName(), SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assembly, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkExecutor(assembly, source, sink)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            var cases = testCases.ToList();
            foreach (var reason in cases.Where(c => !string.IsNullOrEmpty(c.SkipReason)).GroupBy(c => c.SkipReason))
                DiagnosticMessageSink.OnMessage(new DiagnosticMessage($"{reason.Count()} tests skipped: {reason.Key}"));
            base.RunTestCases(cases, executionMessageSink, executionOptions);
        }
    }

    private sealed class Discoverer(IAssemblyInfo assembly, string? shard, Assembly? tests, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkDiscoverer(assembly, source, sink)
    {
        protected override bool FindTestsForMethod(ITestMethod testMethod, bool includeSourceInformation, IMessageBus messageBus, ITestFrameworkDiscoveryOptions discoveryOptions) =>
            tests is not null && !TestShardAttribute.Runs(shard, tests, testMethod.TestClass.Class.Name + "." + testMethod.Method.Name)
            || base.FindTestsForMethod(testMethod, includeSourceInformation, messageBus, discoveryOptions);
    }
}
