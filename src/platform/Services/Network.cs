/*
 * Answers whether the machine has a network connection, from a value forced for the current world
 * or else from the operating system's interface list. The interfaces are queried again at each
 * unforced read; the world's state holds just the forced value.
 */
using System.Net.NetworkInformation;
using Updraft.Platform.Core;

namespace Updraft.Platform.Services;

/// <summary>Network reachability. A desktop has no carrier network: any working interface counts as local-area.</summary>
public static class Network
{
    public static NetworkReachability? Override { get => S.reachability; set => S.reachability = value; }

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
                    // The first interface that passes both tests decides, so a mobile-broadband
                    // adapter listed before an Ethernet one gives the carrier answer.
                    return ni.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ReachableViaCarrierDataNetwork
                        : NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }

    private static WorldState S => World.Current.Local<WorldState>();

    /// <summary>This class's state in one world.</summary>
    private sealed class WorldState
    {
        public NetworkReachability? reachability;
    }
}
