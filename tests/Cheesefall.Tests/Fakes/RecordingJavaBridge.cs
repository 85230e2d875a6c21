/*
 * Plays the Java side of showing a toast in memory, so the whole path can be driven from one test
 * thread. An action wrapped by Runnable goes through Call into Posted, and runs only when
 * RunUiThread drains that list. Text travels as a JavaObject payload: CallStatic moves it into a
 * toast object, and Call reads it back when the toast is shown. Requests it doesn't recognise are
 * still logged in Calls.
 */
using Cheesefall.Platform;

namespace Cheesefall.Tests.Fakes;

/// <summary>
/// Records every bridge call and holds posted runnables until <see cref="RunUiThread"/>, so a test decides
/// when the "other thread" runs. Toasts shown are listed and also posted to the queue the game draws.
/// </summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    readonly ToastQueue? toasts;
    public readonly List<string> Calls = new();
    public readonly List<Action> Posted = new();
    public readonly List<string> ToastsShown = new();
    readonly JavaObject activity = new(JavaNames.Activity);
    readonly JavaObject context = new(JavaNames.Context);

    public RecordingJavaBridge(ToastQueue? toasts = null) => this.toasts = toasts;

    public JavaObject? GetStatic(string className, string field)
    {
        Calls.Add("static " + className + "." + field);
        return className == JavaNames.PlayerClass && field == JavaNames.CurrentActivity ? activity : null;
    }

    public int GetStaticInt(string className, string field)
    {
        Calls.Add("static int " + className + "." + field);
        return field == JavaNames.LengthLong ? 1 : 0;
    }

    public JavaObject? Call(JavaObject target, string method, params object[] args)
    {
        Calls.Add("call " + target.ClassName + "." + method);
        // Only a single argument carrying an Action is queued; any other shape is logged and
        // returns null.
        if (method == JavaNames.RunOnUiThread && args.Length == 1 && args[0] is JavaObject { Payload: Action run }) Posted.Add(run);
        else if (method == JavaNames.GetApplicationContext) return context;
        else if (method == JavaNames.Show && target.Payload is string text)
        {
            ToastsShown.Add(text);
            toasts?.Post(text, ToastQueue.ShortSeconds);
        }
        return null;
    }

    public JavaObject? CallStatic(string className, string method, params object[] args)
    {
        Calls.Add("static call " + className + "." + method);
        // The text must be wrapped: New(className, "Hi") gives a payload of "Hi" that matches
        // here, while a bare string gives null.
        if (className == JavaNames.Toast && method == JavaNames.MakeText && args.Length == 3 && args[1] is JavaObject { Payload: string text })
            return new JavaObject(JavaNames.Toast, text);
        return null;
    }

    public JavaObject New(string className, params object[] args)
    {
        Calls.Add("new " + className);
        return new JavaObject(className, args.Length == 1 ? args[0] : null);
    }

    public JavaObject Runnable(Action run)
    {
        Calls.Add("runnable");
        return new JavaObject(JavaNames.Runnable, run);
    }

    /// <summary>Runs the posted runnables in order, as the user-interface thread would.</summary>
    public void RunUiThread()
    {
        // Copied and cleared first, so a runnable that posts another doesn't disturb the loop; the
        // new one waits for the next call.
        var batch = Posted.ToArray();
        Posted.Clear();
        foreach (var run in batch) run();
    }
}
