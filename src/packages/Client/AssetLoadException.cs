namespace ResourcePackages.Client;

/// <summary>An asset could not be handed out: unknown location, wrong kind, bundle missing or damaged.</summary>
public sealed class AssetLoadException(string message) : Exception(message);
