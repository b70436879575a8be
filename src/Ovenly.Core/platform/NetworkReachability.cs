using System.Net.NetworkInformation;

namespace Ovenly.Platform;

/// <summary>Reachable when any network interface other than loopback is up; asks the OS, sends nothing.</summary>
public sealed class NetworkReachability : IReachability
{
    /// <inheritdoc />
    public bool IsReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                    n.OperationalStatus == OperationalStatus.Up &&
                    n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }
}
