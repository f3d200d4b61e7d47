namespace Vorn.ContentTool;

/// <summary>Settings of one content build.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The folder of bundle folders.</summary>
    public required string SourceFolder { get; init; }

    /// <summary>Where the bundle files, the manifest bundle and the server files are written.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>The bundle file suffix, appended to every bundle name.</summary>
    public string Suffix { get; init; } = ContentBuilder.DefaultSuffix;

    /// <summary>The manifest bundle's name and file name.</summary>
    public string ManifestName { get; init; } = ContentBuilder.DefaultManifestName;

    /// <summary>Filler length F: random bytes written before and after every wrapped file's body; 0 writes none.</summary>
    public byte FillerLength { get; init; }

    /// <summary>XOR key K of the wrapped files' bodies; 0 leaves the bodies as they are.</summary>
    public byte XorKey { get; init; }

    /// <summary>XOR gap S (0 or more): between the head and the tail every (S + 1)-th body byte is XOR-ed.</summary>
    public int XorGap { get; init; }

    /// <summary>Under which names the bundles are stored; any mode but <see cref="StoredNameMode.Full"/> writes the path map "fm.dat".</summary>
    public StoredNameMode StoredNames { get; init; } = StoredNameMode.Full;

    /// <summary>The content version written to "version.txt" (greater than 0).</summary>
    public double Version { get; init; } = 1;

    /// <summary>The content's language code written to "version.txt".</summary>
    public string Language { get; init; } = ContentBuilder.DefaultLanguage;

    /// <summary>Whether the whole archive "whole.zip" of every listed file and both server files is written.</summary>
    public bool WholeArchive { get; init; } = true;
}
