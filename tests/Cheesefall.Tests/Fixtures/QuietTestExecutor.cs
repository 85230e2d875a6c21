using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Cheesefall.Tests.Fixtures;

/// <summary>Runs the tests as xunit does, with their messages passed through a <see cref="LogOnFailureSink"/>.</summary>
sealed class QuietTestExecutor : XunitTestFrameworkExecutor
{
    public QuietTestExecutor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : base(assemblyName, sourceInformationProvider, diagnosticMessageSink) { }

    protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
    {
        // Messages reach the sink on the test's own thread as they happen, so a test's log starts with the test.
        executionOptions.SetValue<bool?>("xunit.execution.SynchronousMessageReporting", true);
        base.RunTestCases(testCases, new LogOnFailureSink(executionMessageSink), executionOptions);
    }
}
