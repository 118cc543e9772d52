using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// Reads reachability from the network interfaces: an up, non-loopback interface with an address
/// means reachable; mobile-broadband kinds (wwan, rmnet, ppp) count as carrier data, the rest as local area.
/// </summary>
public static class NetworkReachDetector
{
    public static NetworkReach Detect()
    {
        NetworkInterface[] all;
        try { all = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return NetworkReach.NotReachable; }
        var found = new List<(string Name, NetworkInterfaceType Type, bool Up, bool HasAddress)>();
        foreach (var ni in all)
        {
            bool hasAddress;
            try { hasAddress = ni.GetIPProperties().UnicastAddresses.Count > 0; }
            catch (NetworkInformationException) { hasAddress = false; }
            found.Add((ni.Name, ni.NetworkInterfaceType, ni.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown, hasAddress));
        }
        return Classify(found);
    }

    /// <summary>The decision alone, so it can be checked without touching the machine's interfaces.</summary>
    public static NetworkReach Classify(IEnumerable<(string Name, NetworkInterfaceType Type, bool Up, bool HasAddress)> interfaces)
    {
        bool carrier = false;
        foreach (var (name, type, up, hasAddress) in interfaces)
        {
            if (!up || !hasAddress || type is NetworkInterfaceType.Loopback || name == "lo") continue;
            if (IsCarrier(name, type)) { carrier = true; continue; }
            return NetworkReach.ViaLocalArea;
        }
        return carrier ? NetworkReach.ViaCarrierData : NetworkReach.NotReachable;
    }

    private static bool IsCarrier(string name, NetworkInterfaceType type)
        => type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp
           || name.StartsWith("wwan", StringComparison.Ordinal)
           || name.StartsWith("rmnet", StringComparison.Ordinal)
           || name.StartsWith("ppp", StringComparison.Ordinal)
           || name.StartsWith("ccmni", StringComparison.Ordinal);
}
