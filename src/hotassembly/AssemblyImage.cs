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

    /// <summary>
    /// Null when <paramref name="pdb"/> is the portable PDB of <paramref name="image"/>'s very build
    /// (its id is the one the image's debug directory names); else why not.
    /// </summary>
    internal static string? SymbolsProblem(byte[] image, byte[] pdb)
    {
        try
        {
            using var pe = new PEReader(System.Collections.Immutable.ImmutableArray.Create(image));
            var codeView = pe.ReadDebugDirectory().Where(e => e.Type == DebugDirectoryEntryType.CodeView).Select(e => (Entry: e, Data: pe.ReadCodeViewDebugDirectoryData(e))).FirstOrDefault();
            if (codeView.Data.Path is null) return "the assembly names no debug symbols";
            using var provider = MetadataReaderProvider.FromPortablePdbImage(System.Collections.Immutable.ImmutableArray.Create(pdb));
            var id = provider.GetMetadataReader().DebugMetadataHeader?.Id ?? throw new BadImageFormatException("no debug header");
            var expected = new BlobContentId(codeView.Data.Guid, codeView.Entry.Stamp);
            return new BlobContentId(id) == expected ? null : "they belong to another build of the assembly";
        }
        catch (Exception ex) when (ex is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return "they are not a portable PDB: " + ex.Message;
        }
    }
}
