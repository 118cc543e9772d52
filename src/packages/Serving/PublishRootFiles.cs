using Microsoft.Net.Http.Headers;

namespace ResourcePackages.Serving;

/// <summary>
/// Maps request paths below the package prefix to files of the publish root and answers them
/// through the framework's file result, which does ranges, If-Range, If-None-Match and HEAD.
/// Anything that does not resolve to a regular file inside the root is a plain 404, so neither a
/// ".." nor a symbolic link can reach outside it, and folders are never listed.
/// </summary>
internal sealed class PublishRootFiles
{
    public const string PackagePrefix = "/game/app/update/uploads/package";

    private readonly string _root;

    public PublishRootFiles(string root)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"publish root not found: {full}");
        _root = Path.TrimEndingDirectorySeparator(full) + Path.DirectorySeparatorChar;
    }

    public string Root => _root;

    /// <summary>The file a path below the prefix names, or null when it names nothing servable.</summary>
    public FileInfo? Resolve(string relative)
    {
        if (relative.Length == 0 || relative.Contains('\0')) return null;
        string full;
        try
        {
            full = Path.GetFullPath(Path.Join(_root, relative));
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return null;
        }
        if (!full.StartsWith(_root, StringComparison.Ordinal)) return null;

        var file = new FileInfo(full);
        if (!file.Exists) return null;
        if (file.LinkTarget is not null)
        {
            var target = file.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !target.Exists || target is not FileInfo ||
                !Path.GetFullPath(target.FullName).StartsWith(_root, StringComparison.Ordinal))
                return null;
        }
        // A folder on the way could itself be a link out of the root.
        for (var dir = file.Directory; dir is not null && dir.FullName.Length + 1 > _root.Length; dir = dir.Parent)
            if (dir.LinkTarget is not null) return null;
        return file;
    }

    /// <summary>Bytes served in place of a file, with a strong validator of their own, so a client resuming across the switch starts over.</summary>
    public static IResult ServeBytes(byte[] body)
    {
        var tag = new EntityTagHeaderValue($"\"r-{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body))[..16]}\"");
        return Results.Bytes(body, "application/octet-stream", fileDownloadName: null, enableRangeProcessing: true, entityTag: tag);
    }

    public IResult Serve(FileInfo file)
    {
        var lastWrite = file.LastWriteTimeUtc;
        // Strong validator from size and full-resolution modification time: a rewrite of the same size
        // within one second still changes it, which the framework's seconds-based tag would miss.
        var tag = new EntityTagHeaderValue($"\"{file.Length:x}-{lastWrite.Ticks:x}\"");
        return Results.File(file.FullName, "application/octet-stream", fileDownloadName: null,
            lastModified: new DateTimeOffset(lastWrite), entityTag: tag, enableRangeProcessing: true);
    }
}
