namespace zel.proj;

/// <summary>What a comparison of the server's version file with the local one found: the files to fetch, in
/// download order, their summed size in kilobytes, their count and the server's description of the update
/// (null when nothing is to be fetched).</summary>
public readonly record struct UpdateInfo(List<string> needDownFilesList, string? desc, float updateSize, int totalUpdateFileCount);
