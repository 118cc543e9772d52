namespace ResourcePackages.Client;

/// <summary>Where a package operation stands. It changes on the main thread only.</summary>
public enum AsyncOperationStatus
{
    None = 0,
    Processing = 1,
    Succeed = 2,
    Failed = 3,
}
