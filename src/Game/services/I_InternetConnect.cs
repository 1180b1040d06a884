using SkylineSwing.Engine;

namespace SkylineSwing.Game;

/// <summary>The first, fast answer to "are we online?": the machine's own network state, read when the object is created.</summary>
public class I_InternetConnect : Behaviour
{
    /// <summary>Reserved; nothing assigns it.</summary>
    public static I_InternetConnect? instance;

    /// <summary>The shared connectivity flag the front end and the ad facade read before they ask for ads.</summary>
    public static bool isInternetAvailable;

    public string m_ReachabilityText = "Null";

    internal static void ResetStatics()
    {
        instance = null;
        isInternetAvailable = false;
    }

    protected override void Awake()
    {
        var gate = Internet.InternetManager.Gate();
        // A replay goes by the answers its recording saw (its first frame carries the first), not by this machine.
        if (gate.Replaying) return;
        switch (Device.internetReachability)
        {
            case NetworkReachability.ReachableViaCarrierDataNetwork:
                m_ReachabilityText = "Reachable via carrier data network.";
                isInternetAvailable = true;
                break;
            case NetworkReachability.ReachableViaLocalAreaNetwork:
                m_ReachabilityText = "Reachable via Local Area Network.";
                isInternetAvailable = true;
                break;
            default:
                m_ReachabilityText = "Not Reachable.";
                isInternetAvailable = false;
                break;
        }
    }
}
