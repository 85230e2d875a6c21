using System.Net.NetworkInformation;

namespace Cheesefall.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>How the machine reaches the network.</summary>
public interface IReachability
{
    NetworkReachability Current { get; }
}

/// <summary>
/// Reads the machine's network interfaces: any interface that is up, not loopback or tunnel, counts. Mobile
/// broadband and point-to-point links count as carrier data, everything else as a local network.
/// </summary>
public sealed class DesktopReachability : IReachability
{
    public NetworkReachability Current
    {
        get
        {
            try
            {
                var result = NetworkReachability.NotReachable;
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (ni.OperationalStatus != OperationalStatus.Up) continue;
                    switch (ni.NetworkInterfaceType)
                    {
                        case NetworkInterfaceType.Loopback:
                        case NetworkInterfaceType.Tunnel:
                            continue;
                        case NetworkInterfaceType.Ppp:
                        case NetworkInterfaceType.Wwanpp:
                        case NetworkInterfaceType.Wwanpp2:
                            if (result == NetworkReachability.NotReachable) result = NetworkReachability.ReachableViaCarrierDataNetwork;
                            break;
                        default:
                            return NetworkReachability.ReachableViaLocalAreaNetwork;
                    }
                }
                return result;
            }
            catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }
}

/// <summary>A fixed answer, for tests.</summary>
public sealed class FixedReachability : IReachability
{
    public NetworkReachability Current { get; set; }
    public FixedReachability(NetworkReachability value) => Current = value;
}

/// <summary>The services the game reaches outside itself; the host puts desktop implementations here, tests put fakes.</summary>
public sealed class ServiceRegistry
{
    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();
    public IReachability Reachability { get; set; } = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
    /// <summary>Notices waiting to be drawn; the bridges below post to it.</summary>
    public ToastQueue Toasts { get; } = new();
    public IJavaBridge JavaBridge { get; set; }
    public IGameServicesClient GameServices { get; set; } = new RecordingGameServices();
    public IAdSdk AdSdk { get; set; } = new RecordingAdSdk();
    public IVideoAdNetwork VideoAds { get; set; } = new RecordingVideoAds();
    /// <summary>The adverts to draw; null (the recording fakes) draws none.</summary>
    public IAdDisplay? AdDisplay { get; set; }
    /// <summary>The replays of the player's best runs (none unless the host keeps them).</summary>
    public IReplayShelf Replays { get; set; } = NoReplays.Instance;
    /// <summary>The host's screens of an online leaderboard service (null: a host without them, as a replay's).</summary>
    public IOnlineScreens? Online { get; set; }

    public ServiceRegistry()
    {
        JavaBridge = new RecordingJavaBridge(Toasts);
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
