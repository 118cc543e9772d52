namespace ResourcePackages.Format;

/// <summary>
/// A published file (version text, manifest, bundle) or a name in it is not what this format allows.
/// The message says which file and what is wrong, so it can go to the log as it stands.
/// </summary>
public sealed class PackageFormatException : Exception
{
    public PackageFormatException(string message) : base(message) { }
    public PackageFormatException(string message, Exception inner) : base(message, inner) { }
}
