namespace Cheesefall.Platform;

/// <summary>
/// The services the game reaches outside itself. A world starts with quiet ones (nothing leaves it: no link opened,
/// no advert or notice shown, no sign-in); the host puts the desktop's stand-ins here, tests put their fakes.
/// </summary>
public sealed class ServiceRegistry
{
    public IUrlOpener UrlOpener { get; set; } = new QuietUrlOpener();
    public IReachability Reachability { get; set; } = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
    /// <summary>Notices waiting to be drawn; the bridges below post to it.</summary>
    public ToastQueue Toasts { get; } = new();
    public IJavaBridge JavaBridge { get; set; }
    public IGameServicesClient GameServices { get; set; } = new QuietGameServices();
    public IAdSdk AdSdk { get; set; }
    public IVideoAdNetwork VideoAds { get; set; }
    /// <summary>The adverts to draw; null (the quiet ones) draws none.</summary>
    public IAdDisplay? AdDisplay { get; set; }
    /// <summary>The replays of the player's best runs (none unless the host keeps them).</summary>
    public IReplayShelf Replays { get; set; } = NoReplays.Instance;
    /// <summary>The host's screens of an online leaderboard service (null: a host without them, as a replay's).</summary>
    public IOnlineScreens? Online { get; set; }

    public ServiceRegistry()
    {
        JavaBridge = new QuietJavaBridge(Toasts);
        var ads = new QuietAds();
        AdSdk = ads;
        VideoAds = ads;
    }
}

/// <summary>
/// The screens the host draws for an online leaderboard service, which the game's own buttons open. Told, never asked:
/// nothing the game decides depends on them (a replay, which has none, plays the same).
/// </summary>
public interface IOnlineScreens
{
    /// <summary>The settings' "Online leaderboards" row was pressed: the address of the service, to set or change.</summary>
    void EditService();

    /// <summary>The address of the service the game plays with now ("" for none), for the settings' row to show.</summary>
    string Address { get; }
}
