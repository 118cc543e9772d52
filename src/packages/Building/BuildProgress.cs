namespace ResourcePackages.Building;

/// <summary>How far a build is: files and bytes copied into bundles so far.</summary>
public readonly record struct BuildProgress(int DoneFiles, int TotalFiles, long DoneBytes, long TotalBytes, string CurrentFile);
