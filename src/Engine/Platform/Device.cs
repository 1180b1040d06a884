using System;
using System.Net.NetworkInformation;
using System.Threading;

namespace SkylineSwing.Engine;

/// <summary>How the machine could reach the internet, as its own network interfaces say (no traffic is sent).</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>The device's own view of its network; the connectivity probe and the ad layer ask it.</summary>
public static class Device
{
    /// <summary>A cable pulled or a modem plugged in shows at the next question.</summary>
    public static NetworkReachability internetReachability
    {
        get
        {
            try { return EngineRuntime.Current.platform.reachability(); }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }
}

/// <summary>Reachability from the operating system's interface list.</summary>
public static class MachineNetwork
{
    /// <summary>
    /// A mobile-broadband interface that is up counts as the carrier's network, any other interface that is up
    /// (Ethernet, Wi-Fi, a tunnel) as a local network; loopback alone is not a network.
    /// </summary>
    public static NetworkReachability Reachability()
    {
        // Reading the interface list costs tens of kilobytes each time; the answer is kept until the system says
        // an address or a link changed, so a cable pulled or a modem plugged in still shows at the next question.
        int known = Volatile.Read(ref _known);
        if (known >= 0) return (NetworkReachability)known;
        var answer = ReadInterfaces();
        if (Watching()) Interlocked.CompareExchange(ref _known, (int)answer, -1);
        return answer;
    }

    // The kept answer, or -1 for none; the system's change events clear it from their own thread.
    private static int _known = -1;
    private static int _watching;

    private static bool Watching()
    {
        if (Volatile.Read(ref _watching) != 0) return _watching > 0;
        try
        {
            NetworkChange.NetworkAddressChanged += static (_, _) => Volatile.Write(ref _known, -1);
            NetworkChange.NetworkAvailabilityChanged += static (_, _) => Volatile.Write(ref _known, -1);
            Volatile.Write(ref _watching, 1);
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
        {
            // No change events here: ask the interfaces every time.
            Volatile.Write(ref _watching, -1);
        }
        return _watching > 0;
    }

    private static NetworkReachability ReadInterfaces()
    {
        bool lan = false;
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus != OperationalStatus.Up) continue;
            switch (nic.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback:
                    continue;
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                    return NetworkReachability.ReachableViaCarrierDataNetwork;
                default:
                    lan = true;
                    break;
            }
        }
        return lan ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }
}

/// <summary>
/// The platform services of one running engine: who answers the reachability question, which ad network
/// serves, and where the connectivity probe goes (none: the probe stays off, so a test or a headless run that
/// did not ask for it sends nothing anywhere).
/// </summary>
public sealed class PlatformServices
{
    internal Func<NetworkReachability> reachability = MachineNetwork.Reachability;
    private IAdNetwork? _ads;

    public static PlatformServices Current => EngineRuntime.Current.platform;

    public Func<NetworkReachability> Reachability
    {
        get => reachability;
        set => reachability = value ?? MachineNetwork.Reachability;
    }

    /// <summary>The ad network; until one is set, a local network that never fills.</summary>
    public IAdNetwork Ads
    {
        get => _ads ??= new LocalAdNetwork(LocalAdSettings.NeverFills, HouseAdInventory.Empty);
        set => _ads = value;
    }

    /// <summary>The page the connectivity probe fetches; null keeps the probe off.</summary>
    public Uri? ProbeAddress { get; set; }

    /// <summary>Where the probe's answers enter the run (held for the frame's input snapshot while a run is recorded or replayed).</summary>
    public ConnectivityGate Connectivity { get; } = new();

    /// <summary>How long one probe may take before it gives up.</summary>
    public TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    internal void Dispose() => (_ads as IDisposable)?.Dispose();
}
