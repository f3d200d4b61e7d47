namespace Vorn.ContentTool;

/// <summary>Settings of one content build.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The folder of bundle folders.</summary>
    public required string SourceFolder { get; init; }

    /// <summary>Where the bundle files and the manifest bundle are written.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The bundle file suffix, appended to every bundle name.</summary>
    public string Suffix { get; init; } = ContentBuilder.DefaultSuffix;

    /// <summary>The manifest bundle's name and file name.</summary>
    public string ManifestName { get; init; } = ContentBuilder.DefaultManifestName;
}
