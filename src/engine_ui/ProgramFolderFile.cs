namespace Engine.Ui;

/// <summary>
/// A file named relative to a folder that it may not leave: image paths come from scene and template
/// files, which downloaded packages can carry, so a path must not reach the rest of the disk.
/// </summary>
internal static class ProgramFolderFile
{
    private const int MaxLinks = 32;

    /// <summary>Refuses a path that is absolute or climbs with "..": both would leave the folder as written.</summary>
    public static string? CheckRelative(string? path)
    {
        if (string.IsNullOrEmpty(path)) return path;
        if (path.Contains('\0'))
            throw new ArgumentException($"The image path \"{path.Replace("\0", "\\0")}\" holds a NUL character.", nameof(path));
        if (Path.IsPathRooted(path) || path[0] is '/' or '\\')
            throw new ArgumentException($"The image path \"{path}\" is absolute: give it relative to the program's folder.", nameof(path));
        if (Segments(path).Contains(".."))
            throw new ArgumentException($"The image path \"{path}\" climbs out with \"..\": give it inside the program's folder.", nameof(path));
        return path;
    }

    /// <summary>
    /// The file <paramref name="path"/> names inside <paramref name="root"/>, with every link on the
    /// way followed and held inside the root; throws <see cref="UnauthorizedAccessException"/> for a
    /// link that leads out of it.
    /// </summary>
    public static string Resolve(string root, string path)
    {
        CheckRelative(path);
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var pending = new List<string>(Segments(path));
        string current = root;
        int links = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i] is "" or ".") continue;
            string next = Path.Combine(current, pending[i]);
            if (new FileInfo(next).LinkTarget is not { } target)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException($"The image path \"{path}\" goes through more than {MaxLinks} links.");
            string reached = Path.GetFullPath(target, current);
            if (!IsInside(root, reached))
                throw new UnauthorizedAccessException($"The image path \"{path}\" leads out of the program's folder through the link {next}.");
            // Walk the link's target again from the root, so links inside it are held to the folder too.
            pending.RemoveRange(0, i + 1);
            pending.InsertRange(0, Segments(Path.GetRelativePath(root, reached)));
            current = root;
            i = -1;
        }
        return current;
    }

    private static bool IsInside(string root, string full) =>
        full.Equals(root, StringComparison.Ordinal)
        || (full.StartsWith(root, StringComparison.Ordinal) && full[root.Length] == Path.DirectorySeparatorChar);

    private static string[] Segments(string path) => path.Split('/', '\\');
}
