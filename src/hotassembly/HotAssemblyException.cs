namespace HotAssembly;

/// <summary>Game code that could not be loaded; the message names the asset and the reason.</summary>
public sealed class HotAssemblyException(string message, Exception? inner = null) : Exception(message, inner);
