/*
 * Lists the answers of Network.internetReachability; NotReachable is the zero default.
 */
namespace Updraft.Platform.Services;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
