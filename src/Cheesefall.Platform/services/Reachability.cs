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
