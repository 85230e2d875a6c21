namespace Cheesefall.Platform;

/// <summary>A handle to an object on the far side of the bridge. The bridge alone knows what it holds.</summary>
public sealed class JavaObject
{
    public readonly string ClassName;
    internal readonly object? Payload;

    public JavaObject(string className, object? payload = null)
    {
        ClassName = className;
        Payload = payload;
    }

    public override string ToString() => ClassName;
}

/// <summary>
/// The Java bridge, reduced to what the game's notices need: static fields, method calls, object creation and
/// runnables. Arguments are <see cref="JavaObject"/>s, strings or ints.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The object held in a static field of a class.</summary>
    JavaObject? GetStatic(string className, string field);
    int GetStaticInt(string className, string field);
    /// <summary>Calls a method on an object; null when it returns nothing.</summary>
    JavaObject? Call(JavaObject target, string method, params object[] args);
    JavaObject? CallStatic(string className, string method, params object[] args);
    JavaObject New(string className, params object[] args);
    /// <summary>Wraps a game function so the far side can run it.</summary>
    JavaObject Runnable(Action run);
}

/// <summary>The class and member names the notices use.</summary>
public static class JavaNames
{
    /// <summary>Our Android player class; its static field holds the activity the game runs in.</summary>
    public const string PlayerClass = "org.cheesefall.platform.GamePlayer";
    public const string CurrentActivity = "currentActivity";
    public const string RunOnUiThread = "runOnUiThread";
    public const string GetApplicationContext = "getApplicationContext";
    public const string String = "java.lang.String";
    public const string Runnable = "java.lang.Runnable";
    public const string Activity = "android.app.Activity";
    public const string Context = "android.content.Context";
    public const string Toast = "android.widget.Toast";
    public const string LengthShort = "LENGTH_SHORT";
    public const string LengthLong = "LENGTH_LONG";
    public const string MakeText = "makeText";
    public const string Show = "show";
}

/// <summary>
/// The desktop's side of the bridge: one activity whose user-interface thread is a real thread of its own,
/// running posted runnables one at a time in the order they were posted. Toasts made there go to a
/// <see cref="ToastQueue"/>, which the game draws. Made without a thread of its own (a replay), a posted runnable
/// runs at once on the poster's thread, so a notice comes up at the same frame every time.
/// </summary>
public sealed class DesktopJavaBridge : IJavaBridge, IDisposable
{
    readonly ToastQueue toasts;
    readonly JavaObject activity;
    readonly JavaObject context;
    readonly Queue<Action> posted = new();
    readonly object gate = new();
    readonly Thread? uiThread;
    int running;
    bool disposed;

    public DesktopJavaBridge(ToastQueue toasts) : this(toasts, ownThread: true) { }

    /// <param name="toasts">Where the notices go.</param>
    /// <param name="ownThread">False: no thread; posted runnables run at once, in order, on the thread that posts them.</param>
    public DesktopJavaBridge(ToastQueue toasts, bool ownThread)
    {
        this.toasts = toasts;
        activity = new JavaObject(JavaNames.Activity);
        context = new JavaObject(JavaNames.Context);
        if (!ownThread) return;
        uiThread = new Thread(RunUiThread) { IsBackground = true, Name = "Android UI (desktop)" };
        uiThread.Start();
    }

    /// <summary>The managed id of the user-interface thread (the poster's, without a thread of its own).</summary>
    public int UiThreadId => uiThread?.ManagedThreadId ?? Environment.CurrentManagedThreadId;

    public JavaObject? GetStatic(string className, string field)
    {
        if (className == JavaNames.PlayerClass && field == JavaNames.CurrentActivity) return activity;
        throw Unknown(className + "." + field);
    }

    public int GetStaticInt(string className, string field)
    {
        if (className == JavaNames.Toast && field == JavaNames.LengthShort) return 0;
        if (className == JavaNames.Toast && field == JavaNames.LengthLong) return 1;
        throw Unknown(className + "." + field);
    }

    public JavaObject? Call(JavaObject target, string method, params object[] args)
    {
        if (ReferenceEquals(target, activity) && method == JavaNames.RunOnUiThread && args.Length == 1
            && args[0] is JavaObject { Payload: Action run })
        {
            Post(run);
            return null;
        }
        if (ReferenceEquals(target, activity) && method == JavaNames.GetApplicationContext && args.Length == 0) return context;
        if (target.ClassName == JavaNames.Toast && method == JavaNames.Show && args.Length == 0 && target.Payload is ToastNotice notice)
        {
            toasts.Post(notice.Text, notice.Duration);
            return null;
        }
        throw Unknown(target.ClassName + "." + method);
    }

    public JavaObject? CallStatic(string className, string method, params object[] args)
    {
        if (className == JavaNames.Toast && method == JavaNames.MakeText && args.Length == 3
            && ReferenceEquals(args[0], context) && args[1] is JavaObject { Payload: string text } && args[2] is int length)
            return new JavaObject(JavaNames.Toast, new ToastNotice(text, length == 1 ? ToastQueue.LongSeconds : ToastQueue.ShortSeconds));
        throw Unknown(className + "." + method);
    }

    public JavaObject New(string className, params object[] args)
    {
        if (className == JavaNames.String && args.Length == 1 && args[0] is string s) return new JavaObject(JavaNames.String, s);
        throw Unknown("new " + className);
    }

    public JavaObject Runnable(Action run) => new(JavaNames.Runnable, run);

    void Post(Action run)
    {
        if (uiThread == null)
        {
            if (disposed) return;
            try { run(); }
            catch (Exception e) { Debug.LogError("exception on the UI thread: " + e); }
            return;
        }
        lock (gate)
        {
            if (disposed) return;
            posted.Enqueue(run);
            Monitor.PulseAll(gate);
        }
    }

    void RunUiThread()
    {
        while (true)
        {
            Action run;
            lock (gate)
            {
                while (posted.Count == 0 && !disposed) Monitor.Wait(gate);
                if (disposed) return;
                run = posted.Dequeue();
                running++;
            }
            try { run(); }
            catch (Exception e) { Debug.LogError("exception on the UI thread: " + e); }
            lock (gate)
            {
                running--;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Blocks until every runnable posted so far has run (tests, shutdown).</summary>
    public void WaitIdle()
    {
        lock (gate)
        {
            while ((posted.Count > 0 || running > 0) && !disposed) Monitor.Wait(gate);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            posted.Clear();
            Monitor.PulseAll(gate);
        }
    }

    static InvalidOperationException Unknown(string what) => new("the desktop bridge has no " + what);

    sealed record ToastNotice(string Text, float Duration);
}
