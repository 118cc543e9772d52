namespace HotAssembly;

/// <summary>How strictly supplied metadata must match the assembly of that name the process runs.</summary>
public enum MetadataMode
{
    /// <summary>The supplied image may hold more than the running assembly; only that it is an assembly image is checked.</summary>
    SuperSet = 0,

    /// <summary>The supplied image must have the identity (name, version, culture, public key token) of the running assembly.</summary>
    Exact = 1,
}
