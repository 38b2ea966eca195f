/*
 * Three network states; NotReachable is zero, so it is the default value.
 */
namespace Lumio.Engine;

public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}
