namespace Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReach
{
    NotReachable,
    ViaCarrierData,
    ViaLocalArea,
}
