namespace Vorn.Engine;

/// <summary>Extension table of the built-in resources folder.</summary>
internal static class ResourceFileKinds
{
    /// <summary>Compound endings first, so that "Panel.prefab.json" is a prefab and not a text.</summary>
    private static readonly (string Ending, ResourceFileKind Kind)[] _endings =
    [
        (".prefab.json", ResourceFileKind.Prefab),
        (".mat.json", ResourceFileKind.Material),
        (".skel.json", ResourceFileKind.SkeletonData),
        (".txt", ResourceFileKind.Text), (".bytes", ResourceFileKind.Text), (".xml", ResourceFileKind.Text),
        (".json", ResourceFileKind.Text), (".csv", ResourceFileKind.Text), (".lua", ResourceFileKind.Text),
        (".html", ResourceFileKind.Text), (".htm", ResourceFileKind.Text), (".yaml", ResourceFileKind.Text),
        (".png", ResourceFileKind.Image), (".jpg", ResourceFileKind.Image), (".jpeg", ResourceFileKind.Image),
        (".wav", ResourceFileKind.Audio), (".ogg", ResourceFileKind.Audio),
        (".ttf", ResourceFileKind.Font), (".otf", ResourceFileKind.Font),
    ];

    /// <summary>The kind and the name without its extension; false for sidecars and unknown files.</summary>
    public static bool Classify(string fileName, out ResourceFileKind kind, out string stem)
    {
        kind = default;
        stem = string.Empty;
        if (fileName.StartsWith('.') || fileName.EndsWith(SidecarSuffix, StringComparison.OrdinalIgnoreCase)) return false;
        foreach (var (ending, k) in _endings)
        {
            if (fileName.Length > ending.Length && fileName.EndsWith(ending, StringComparison.OrdinalIgnoreCase))
            {
                kind = k;
                stem = fileName[..^ending.Length];
                return true;
            }
        }
        return false;
    }

    public const string SidecarSuffix = ".meta.json";
}
