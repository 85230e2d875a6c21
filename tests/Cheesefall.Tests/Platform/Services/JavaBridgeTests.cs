/*
 * Drives DesktopJavaBridge through the class and member names in JavaNames and checks the effects.
 * The tests fetch the current activity, then pass it to Call together with a runnable or a member
 * name. Runnables run on the bridge's own thread, so a test that posts one calls WaitIdle before
 * it looks at the results.
 */
using Cheesefall.Platform;
using Xunit;

namespace Cheesefall.Tests.Platform.Services;

public class JavaBridgeTests
{
    [Fact]
    public void RunnablesRunInOrderOnASecondThread()
    {
        using var bridge = new DesktopJavaBridge(new ToastQueue());
        var activity = bridge.GetStatic(JavaNames.PlayerClass, JavaNames.CurrentActivity)!;
        var order = new List<int>();
        var threads = new HashSet<int>();
        for (int i = 0; i < 50; i++)
        {
            // A for loop has one i for all its passes, so a runnable that ran late would add a
            // later value without this copy.
            int n = i;
            var result = bridge.Call(activity, JavaNames.RunOnUiThread, bridge.Runnable(() =>
            {
                lock (order) { order.Add(n); threads.Add(Environment.CurrentManagedThreadId); }
            }));
            Assert.Null(result);
        }
        bridge.WaitIdle();
        Assert.Equal(Enumerable.Range(0, 50), order);
        // Fifty adds of one id leave one element, so a single runnable on another thread would add
        // a second and fail here.
        Assert.Equal(new[] { bridge.UiThreadId }, threads);
        Assert.NotEqual(Environment.CurrentManagedThreadId, bridge.UiThreadId);
    }

    [Fact]
    public void AToastMadeByItsNamesReachesTheQueue()
    {
        var toasts = new ToastQueue();
        using var bridge = new DesktopJavaBridge(toasts);
        var activity = bridge.GetStatic(JavaNames.PlayerClass, JavaNames.CurrentActivity)!;
        bridge.Call(activity, JavaNames.RunOnUiThread, bridge.Runnable(() =>
        {
            var context = bridge.Call(activity, JavaNames.GetApplicationContext)!;
            var text = bridge.New(JavaNames.String, "hello");
            int length = bridge.GetStaticInt(JavaNames.Toast, JavaNames.LengthShort);
            var toast = bridge.CallStatic(JavaNames.Toast, JavaNames.MakeText, context, text, length)!;
            bridge.Call(toast, JavaNames.Show);
        }));
        bridge.WaitIdle();
        // Advancing by zero seconds fetches the notice without using up its time.
        Assert.Equal("hello", toasts.Advance(0));
    }

    [Theory]
    [InlineData("static")]
    [InlineData("call")]
    [InlineData("new")]
    public void NamesTheBridgeDoesNotKnowAreRefused(string what)
    {
        using var bridge = new DesktopJavaBridge(new ToastQueue());
        var activity = bridge.GetStatic(JavaNames.PlayerClass, JavaNames.CurrentActivity)!;
        // The lambdas are only built here and run inside Assert.Throws, so an exception from the
        // setup above cannot pass as the refusal.
        Action a = what switch
        {
            "static" => () => bridge.GetStatic("java.lang.System", "out"),
            "call" => () => bridge.Call(activity, "finish"),
            _ => () => bridge.New("java.io.File", "/"),
        };
        Assert.Throws<InvalidOperationException>(a);
    }

    [Fact]
    public void AnExceptionOnTheUiThreadIsLoggedAndTheThreadGoesOn()
    {
        using var log = Debug.Capture();
        using var bridge = new DesktopJavaBridge(new ToastQueue());
        var activity = bridge.GetStatic(JavaNames.PlayerClass, JavaNames.CurrentActivity)!;
        bool ran = false;
        bridge.Call(activity, JavaNames.RunOnUiThread, bridge.Runnable(() => throw new InvalidOperationException("boom")));
        // Posted behind the throwing runnable, so it runs only if the thread outlived the
        // exception.
        bridge.Call(activity, JavaNames.RunOnUiThread, bridge.Runnable(() => ran = true));
        bridge.WaitIdle();
        Assert.True(ran);
        Assert.StartsWith("error: exception on the UI thread: System.InvalidOperationException: boom", Assert.Single(log));
    }
}
