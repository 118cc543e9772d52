namespace Engine.Hosting;

/// <summary>A command line the host cannot run with; the message says which flag and why.</summary>
public sealed class HostOptionsException(string message) : Exception(message);
