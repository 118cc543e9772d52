namespace HotAssembly;

/// <summary>What a metadata supplement came to. The launcher does not act on it; it is logged and kept for diagnosis.</summary>
public enum MetadataResult
{
    Ok = 0,

    /// <summary>The bytes are not a managed assembly image (not a PE file, no metadata, or a module without an assembly).</summary>
    NotAnAssembly = 1,

    /// <summary>Exact mode: the process runs an assembly of that name with another identity.</summary>
    IdentityMismatch = 2,

    /// <summary>Exact mode: the process runs no assembly of that name to compare with.</summary>
    NoRunningAssembly = 3,
}
