using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace HotAssembly;

/// <summary>Reads an assembly's identity from its image without loading it, so bad bytes never reach the runtime's loader.</summary>
internal static class AssemblyImage
{
    /// <summary>The image's assembly identity and module version id, or null when the bytes are not a managed assembly.</summary>
    internal static (AssemblyName Name, Guid Mvid)? TryReadIdentity(ReadOnlyMemory<byte> bytes)
    {
        try
        {
            using var pe = new PEReader(System.Collections.Immutable.ImmutableArray.Create(bytes.Span));
            if (!pe.HasMetadata) return null;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly) return null;
            var name = reader.GetAssemblyDefinition().GetAssemblyName();
            var mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            return (name, mvid);
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Same name, version, culture and public key token: what the runtime itself treats as the same assembly.</summary>
    internal static bool SameIdentity(AssemblyName a, AssemblyName b) =>
        string.Equals(a.Name, b.Name, StringComparison.OrdinalIgnoreCase)
        && Equals(a.Version, b.Version)
        && string.Equals(a.CultureName ?? "", b.CultureName ?? "", StringComparison.OrdinalIgnoreCase)
        && (a.GetPublicKeyToken() ?? []).AsSpan().SequenceEqual(b.GetPublicKeyToken() ?? []);
}
