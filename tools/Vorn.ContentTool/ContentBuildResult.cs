namespace Vorn.ContentTool;

/// <summary>Everything one content build wrote.</summary>
/// <param name="Bundles">The bundle files, then the manifest bundle last.</param>
/// <param name="PathMapFile">The path map "fm.dat", or none when bundles are stored under their full names.</param>
/// <param name="PathMap">The path map's pairs (full bundle name to stored relative path), empty without a map.</param>
/// <param name="VersionFile">The version file "version.txt".</param>
/// <param name="FileListFile">The file list "files.txt".</param>
/// <param name="Files">The lines of the file list, in file order.</param>
/// <param name="WholeArchiveFile">The whole archive "whole.zip", or none when it was not asked for.</param>
public sealed record ContentBuildResult(
    IReadOnlyList<BuiltBundle> Bundles,
    string? PathMapFile,
    IReadOnlyList<KeyValuePair<string, string>> PathMap,
    string VersionFile,
    string FileListFile,
    IReadOnlyList<ListedFile> Files,
    string? WholeArchiveFile);
