using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestFramework("Cheesefall.Tests.Fixtures.QuietTestFramework", "Cheesefall.Tests")]

namespace Cheesefall.Tests.Fixtures;

/// <summary>
/// xunit's own framework, with the game's log kept out of the console: nothing is written to stderr during the
/// run, and each test's log lines are collected and shown with the test only when it fails.
/// </summary>
public sealed class QuietTestFramework : XunitTestFramework
{
    public QuietTestFramework(IMessageSink messageSink) : base(messageSink)
    {
        Cheesefall.Platform.Debug.ToStderr = false;
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new QuietTestExecutor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);
}
