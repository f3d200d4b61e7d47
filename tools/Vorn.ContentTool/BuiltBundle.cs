namespace Vorn.ContentTool;

/// <summary>One bundle file a build wrote.</summary>
/// <param name="Name">The bundle's full name (lower case, with the suffix), e.g. "ui/main.ab".</param>
/// <param name="FilePath">The file written.</param>
/// <param name="AssetCount">Entries of its asset table.</param>
/// <param name="Size">File size in bytes (as stored, filler included).</param>
/// <param name="Dependencies">Its direct dependencies.</param>
public sealed record BuiltBundle(string Name, string FilePath, int AssetCount, long Size, IReadOnlyList<string> Dependencies)
{
    /// <summary>The file's path relative to the output folder, '/' between folders; the full name unless a path map renames it.</summary>
    public string StoredName { get; init; } = Name;
}
