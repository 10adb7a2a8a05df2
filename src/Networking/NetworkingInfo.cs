/*
 * Holds a protocol name as a constant, which the compiler copies into each use.
 */
namespace Networking;

internal static class NetworkingInfo
{
    public const string Protocol = "relay-v1";
}
