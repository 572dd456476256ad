using System.Net.NetworkInformation;

namespace Snowbell.Platform.Services;

/// <summary>Reachable when a network interface other than loopback is up; false when forced offline, or when
/// the system cannot say (a fault, counted once in the log given).</summary>
public sealed class SystemReachability(bool offline, GameLog? log = null) : IReachability
{
    private int _told;

    public bool IsReachable
    {
        get
        {
            if (offline) return false;
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up
                    && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
            }
            catch (NetworkInformationException e)
            {
                if (Interlocked.Exchange(ref _told, 1) == 0)
                    log?.Fault("network", $"network: the system cannot say whether there is a connection ({e.Message}); the game plays on as offline");
                return false;
            }
        }
    }
}
