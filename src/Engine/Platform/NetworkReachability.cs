/*
 * Tells whether and by which route the network is reached; a default value reads as NotReachable.
 */
namespace Moonhost.Engine.Platform;

public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierData = 1,
    ViaLocalNetwork = 2,
}
