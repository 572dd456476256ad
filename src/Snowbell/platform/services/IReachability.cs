/*
 * Answers whether a network seems available, either from the system's interfaces or from a value
 * set by hand.
 */
using System.Net.NetworkInformation;

namespace Snowbell.Platform.Services;

public interface IReachability
{
    bool IsReachable { get; }
}

/// <summary>Reachable when a network interface other than loopback is up; false when forced offline.</summary>
public sealed class SystemReachability(bool offline) : IReachability
{
    public bool IsReachable
    {
        get
        {
            // Checked first, so forced offline never queries the interfaces.
            if (offline) return false;
            try
            {
                // Looks only at interface state, contacting no host; tunnels don't count either.
                return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up
                    && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
            }
            catch (NetworkInformationException)
            {
                // A failed query counts as unreachable instead of reaching the caller.
                return false;
            }
        }
    }
}

public sealed class SwitchableReachability : IReachability
{
    public bool IsReachable { get; set; } = true;
}
