/*
 * Names the network states a host can report through the app's reachability provider.
 */
namespace Lumio.Engine.Hosting;

public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}
