namespace ResourcePackages.Client;

/// <summary>A correctly signed manifest older than one this device already accepted: a host tried to roll the package back.</summary>
internal sealed class RollbackRefusedException(string message) : Exception(message);
