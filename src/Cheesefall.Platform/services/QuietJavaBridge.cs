namespace Cheesefall.Platform;

/// <summary>
/// The Java bridge of a world that shows no notices (a headless run, a world nobody set services up for): it
/// answers the calls the notices make as a phone's would (the activity, its context, a toast made, shown into the
/// queue the game draws), but its user-interface thread never runs what is posted to it, so the game's notices,
/// which are made there, never show. Nothing is kept.
/// </summary>
public sealed class QuietJavaBridge(ToastQueue toasts) : IJavaBridge
{
    readonly JavaObject activity = new(JavaNames.Activity);
    readonly JavaObject context = new(JavaNames.Context);

    public JavaObject? GetStatic(string className, string field) =>
        className == JavaNames.PlayerClass && field == JavaNames.CurrentActivity ? activity : null;

    public int GetStaticInt(string className, string field) => field == JavaNames.LengthLong ? 1 : 0;

    public JavaObject? Call(JavaObject target, string method, params object[] args)
    {
        if (method == JavaNames.GetApplicationContext) return context;
        if (method == JavaNames.Show && target.Payload is string text) toasts.Post(text, ToastQueue.ShortSeconds);
        return null;
    }

    public JavaObject? CallStatic(string className, string method, params object[] args) =>
        className == JavaNames.Toast && method == JavaNames.MakeText && args.Length == 3 && args[1] is JavaObject { Payload: string text }
            ? new JavaObject(JavaNames.Toast, text) : null;

    public JavaObject New(string className, params object[] args) => new(className, args.Length == 1 ? args[0] : null);

    public JavaObject Runnable(Action run) => new(JavaNames.Runnable, run);
}
