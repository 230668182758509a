using System.Net.NetworkInformation;

namespace Updraft.Platform.Services;

/// <summary>Network reachability. A desktop has no carrier network: any working interface counts as local-area.</summary>
public static class Network
{
    public static NetworkReachability? Override { get; set; }

    public static NetworkReachability internetReachability
    {
        get
        {
            if (Override.HasValue) return Override.Value;
            try
            {
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (ni.OperationalStatus != OperationalStatus.Up) continue;
                    if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                    return ni.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ReachableViaCarrierDataNetwork
                        : NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }
}
