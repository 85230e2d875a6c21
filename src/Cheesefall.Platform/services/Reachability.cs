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
/// broadband and point-to-point links count as carrier data, everything else as a local network. Reading them costs
/// tens of kilobytes and a good part of a millisecond, and the game asks at every start of its screen and at touches,
/// so the answer is kept until the system says an address or the network's availability changed (it is watched from
/// a worker, once a process); where that can't be watched every question reads the interfaces again.
/// </summary>
public sealed class DesktopReachability : IReachability
{
    static int changes;
    static volatile bool watching;
    static int watchStarted;

    readonly Func<NetworkReachability> ask;
    readonly Func<int>? changeCount;
    int seen = -1;
    NetworkReachability answer;

    public DesktopReachability() : this(ReadInterfaces, null)
    {
        if (Interlocked.Exchange(ref watchStarted, 1) == 0) Task.Run(Watch);
    }

    /// <summary>With its own way of asking and its own count of changes (null: the system's), for tests.</summary>
    internal DesktopReachability(Func<NetworkReachability> ask, Func<int>? changeCount)
    {
        this.ask = ask;
        this.changeCount = changeCount;
    }

    public NetworkReachability Current
    {
        get
        {
            int count;
            if (changeCount != null) count = changeCount();
            else if (watching) count = Volatile.Read(ref changes);
            else return ask();
            // Read before asking: a change while the interfaces are read makes the next question ask again.
            if (count == seen) return answer;
            answer = ask();
            seen = count;
            return answer;
        }
    }

    static void Watch()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += static (_, _) => Interlocked.Increment(ref changes);
            NetworkChange.NetworkAvailabilityChanged += static (_, _) => Interlocked.Increment(ref changes);
            watching = true;
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException or InvalidOperationException)
        {
            // Asked afresh every time, as before.
        }
    }

    static NetworkReachability ReadInterfaces()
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

/// <summary>A fixed answer, for tests.</summary>
public sealed class FixedReachability : IReachability
{
    public NetworkReachability Current { get; set; }
    public FixedReachability(NetworkReachability value) => Current = value;
}
