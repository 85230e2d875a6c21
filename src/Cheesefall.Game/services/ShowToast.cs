using Cheesefall.Platform;

namespace Cheesefall.Game;

/// <summary>
/// Short notices ("Check your internet connection", the shop's balance notice), shown as Android toasts through
/// the Java bridge. The request is made on the main thread; the toast itself is made on the UI thread, later.
/// </summary>
public sealed class ShowToast : Behaviour
{
    /// <summary>The registered notice behaviour; a destroyed one counts as none.</summary>
    public static ShowToast? Instance
    {
        get
        {
            var t = GameSession.Current.toast;
            return Obj.IsAlive(t) ? t : null;
        }
        set => GameSession.Current.toast = value;
    }

    /// <summary>Text of the latest request.</summary>
    public string toastString = "";
    /// <summary>Activity of the latest request.</summary>
    public JavaObject? currentActivity;

    public override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    IJavaBridge Bridge => gameObject.World.Services.JavaBridge;

    /// <summary>Shows <paramref name="toastString"/> as a short notice. Returns at once; the notice follows.</summary>
    public void showToastOnUiThread(string toastString)
    {
        var bridge = Bridge;
        var activity = bridge.GetStatic(JavaNames.PlayerClass, JavaNames.CurrentActivity);
        this.toastString = toastString;
        currentActivity = activity;
        if (activity == null) return;
        // Each request carries its own text and activity, so two requests made before the UI thread gets to the
        // first one still show their own texts.
        var request = new Request(bridge, toastString, activity);
        bridge.Call(activity, JavaNames.RunOnUiThread, bridge.Runnable(request.Run));
    }

    /// <summary>The UI-thread step, for the latest request.</summary>
    public void showToast()
    {
        if (currentActivity != null) showToast(Bridge, toastString, currentActivity);
    }

    static void showToast(IJavaBridge bridge, string text, JavaObject activity)
    {
        Debug.Log("Running on UI thread");
        var context = bridge.Call(activity, JavaNames.GetApplicationContext);
        var javaString = bridge.New(JavaNames.String, text);
        int length = bridge.GetStaticInt(JavaNames.Toast, JavaNames.LengthShort);
        if (context == null) return;
        var toast = bridge.CallStatic(JavaNames.Toast, JavaNames.MakeText, context, javaString, length);
        if (toast != null) bridge.Call(toast, JavaNames.Show);
    }

    /// <summary>One request, bound to the runnable. Holds the bridge it was made with, since the UI thread must not
    /// reach for whichever world is current then.</summary>
    sealed class Request
    {
        readonly IJavaBridge bridge;
        readonly string text;
        readonly JavaObject activity;

        public Request(IJavaBridge bridge, string text, JavaObject activity)
        {
            this.bridge = bridge;
            this.text = text;
            this.activity = activity;
        }

        public void Run()
        {
            showToast(bridge, text, activity);
        }
    }
}
