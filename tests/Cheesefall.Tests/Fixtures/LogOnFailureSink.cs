using Cheesefall.Platform;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Cheesefall.Tests.Fixtures;

/// <summary>
/// Captures the log from the start of each test to its result; a failed test's lines are added to its output,
/// where the runner shows them next to the failure. A passing test's lines are dropped.
/// </summary>
sealed class LogOnFailureSink : Xunit.LongLivedMarshalByRefObject, IMessageSink
{
    readonly IMessageSink next;
    LogCapture? current;

    public LogOnFailureSink(IMessageSink next) => this.next = next;

    public bool OnMessage(IMessageSinkMessage message)
    {
        switch (message)
        {
            case ITestStarting:
                // Kept off for every test, also after one that turned it on for itself.
                Debug.ToStderr = false;
                current?.Dispose();
                current = Debug.Capture();
                break;
            case ITestFailed failed:
                string log = Take();
                if (log.Length > 0)
                    message = new TestFailed(failed.Test, failed.ExecutionTime, failed.Output + "the game's log:\n" + log + "\n",
                        failed.ExceptionTypes, failed.Messages, failed.StackTraces, failed.ExceptionParentIndices);
                break;
            case ITestResultMessage:
                Take();
                break;
        }
        return next.OnMessage(message);
    }

    string Take()
    {
        if (current == null) return "";
        string text = current.Text;
        current.Dispose();
        current = null;
        return text;
    }
}
