namespace ResourcePackages.Client;

/// <summary>The download ended; <paramref name="succeeded"/> says whether every file is now in the cache.</summary>
public delegate void DownloadFinished(string packageName, bool succeeded);

/// <summary>A file failed for good (after all its attempts), or the cache's disk failed.</summary>
public delegate void DownloadFileFailed(string packageName, string fileName, string error);

/// <summary>Progress of the whole download: fraction 0 to 1, file counts and byte counts.</summary>
public delegate void DownloadProgressed(string packageName, float progress, int totalCount, int currentCount, long totalBytes, long currentBytes);

/// <summary>A file's download begins.</summary>
public delegate void DownloadFileBegun(string packageName, string fileName, long size);
