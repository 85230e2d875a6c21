using Cheesefall.Platform;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Cheesefall.Tests.Fixtures;

/// <summary>
/// Captures the log from the start of each test in this process to its result; a failed test's lines are added to
/// its output, where the runner shows them next to the failure. A passing test's lines are dropped. The tests of
/// child processes log nothing here and get no capture: lines logged meanwhile belong to the test beside them.
/// </summary>
sealed class LogOnFailureSink : Xunit.LongLivedMarshalByRefObject, IMessageSink
{
    readonly IMessageSink next;
    readonly object gate = new();
    readonly Dictionary<ITest, LogCapture> captures = new(ReferenceEqualityComparer.Instance);

    public LogOnFailureSink(IMessageSink next) => this.next = next;

    public bool OnMessage(IMessageSinkMessage message)
    {
        // The two collections report from their own threads; the runner hears one message at a time.
        lock (gate)
        {
            switch (message)
            {
                case ITestStarting starting when !SideBySideCollections.IsBeside(starting.TestCollection):
                    // Kept off for every test, also after one that turned it on for itself.
                    Debug.ToStderr = false;
                    captures[starting.Test] = Debug.Capture();
                    break;
                case ITestFailed failed:
                    string log = Take(failed.Test);
                    if (log.Length > 0)
                        message = new TestFailed(failed.Test, failed.ExecutionTime, failed.Output + "the game's log:\n" + log + "\n",
                            failed.ExceptionTypes, failed.Messages, failed.StackTraces, failed.ExceptionParentIndices);
                    break;
                case ITestResultMessage result:
                    Take(result.Test);
                    break;
            }
            return next.OnMessage(message);
        }
    }

    string Take(ITest test)
    {
        if (!captures.Remove(test, out var capture)) return "";
        capture.Dispose();
        return capture.Text;
    }
}
